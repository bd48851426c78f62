using Chainline.Engine;
using Chainline.Gameplay;

namespace Chainline.Board;

public abstract partial class Cell
{
    /// <summary>
    /// Sends the item picture flying from the cell's visual to the display; the callback runs when it
    /// lands. Without a visual to fly from, or without the flying-item template, the item is handed over
    /// at once, as if it had already landed: the board model must not fail for want of a picture.
    /// </summary>
    protected void ThrowFlyingItem(Action? onItemCollected, int spriteIndex)
    {
        block?.HideItem();
        Prefab? prefab = GetItemResource();
        if (!IsReal() || prefab is null)
        {
            onItemCollected?.Invoke();
            return;
        }
        GameObject go = prefab.Instantiate(block!.engine);
        Item? item = go.GetComponent<Item>();
        if (item is null)
        {
            block.engine.Destroy(go);
            onItemCollected?.Invoke();
            return;
        }
        item.StartThrow(this, onItemCollected, spriteIndex);
    }
}
