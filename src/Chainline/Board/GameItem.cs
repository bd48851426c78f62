namespace Chainline.Board;

/// <summary>
/// What a collected item cell gives the game manager: a type and a number whose meaning depends on it
/// (seconds, hammers, a fruit's picture, a colour index). Never changed after construction.
/// </summary>
public sealed class GameItem
{
    private readonly GameItemType type;
    private readonly int data;

    public GameItem(GameItemType type, int data)
    {
        this.type = type;
        this.data = data;
    }

    public GameItemType GetItemType() => type;

    public int GetData() => data;

    public override string ToString() => type + " " + data;
}
