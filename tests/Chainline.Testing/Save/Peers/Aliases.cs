// The peer classes take the game's class names in the global namespace, which hides the game's own
// types of the same names; code beside them reaches the game's types through these aliases.
global using Mode = Chainline.Gameplay.GameMode;
global using Stats = Chainline.Gameplay.GameStats;
global using Store = Chainline.Shell.Persistence;
