global using Chainline.Engine.Audio;
global using Chainline.Engine.Core;
global using Chainline.Engine.Drawing;
global using Chainline.Engine.Input;
global using Chainline.Engine.Logging;
global using Chainline.Engine.Sequences;
global using Chainline.Engine.Services;
global using Chainline.Engine.Time;
global using Chainline.Engine.Tweens;
global using Chainline.Engine.UI;
// The save peers take the game's class names in the global namespace, which hides the game's own
// types of the same names; code beside them reaches the game's types through these aliases.
global using Mode = Chainline.Gameplay.GameMode;
global using Stats = Chainline.Gameplay.GameStats;
global using Store = Chainline.Shell.Persistence;
