using TableFootball.Core;

namespace TableFootball.Economy;

/// <summary>
/// What an item of the shop is: its number, which names its mark "shopItem-" + number, and its
/// price. The card's price tag and "Owned" badge are swapped by the shop once it is bought.
/// </summary>
public sealed class ShopItemProperties : Component
{
    public int itemIndex;
    public int itemPrice;

    /// <summary>Shown while the item is for sale.</summary>
    public GameObject? priceTag;

    /// <summary>Shown once the item is bought.</summary>
    public GameObject? ownedBadge;

    public string MarkKey => Keys.ShopItem(itemIndex);

    public bool IsBought => Owned.Item(itemIndex);
}
