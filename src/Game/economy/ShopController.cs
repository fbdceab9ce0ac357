/*
 * Reads the balance and the items' marks in Awake, which sets bought cards apart and gives the
 * others a hint for when coins are short. A tap reaches OnButton, which checks the price and hands
 * Buy to the inherited Act together with the delayed reload. The hint, the price colours and the
 * purchase check share availableMoney, so Buy lowers it before repainting. The reload runs Awake
 * again, and that turns the bought card green and swaps its tag for the badge.
 */
using TableFootball.Adverts;
using TableFootball.Core;
using TableFootball.Ui;

namespace TableFootball.Economy;

/// <summary>
/// An item screen of the shop (formations or teams): three items, each bought once with coins.
/// A purchase pays from the screen's own copy of the balance, stores the item's mark, and
/// reloads the screen 1.5 s later so that it shows the item as owned.
/// </summary>
public sealed class ShopController : ScreenController
{
    public static readonly Color BoughtColor = new(0f, 1f, 0f, 1f);

    public AudioClip? coinsCheckout;
    public GameObject? playerMoney;
    public int availableMoney;
    public List<GameObject> totalItemsForSale = new();
    public string saveName = "";

    public ShopController() : base(9f) { }

    protected override void Awake()
    {
        base.Awake();
        AdvertAgent.Instance?.ShowBanner();
        availableMoney = Coins.Balance;
        Coins.Show(playerMoney, availableMoney);
        foreach (var item in totalItemsForSale)
        {
            var props = item.GetComponent<ShopItemProperties>();
            // The hint keeps a delegate, not a result, so it goes by the balance at the moment it
            // is asked, including after a purchase.
            if (props != null && !props.IsBought)
                item.AddComponent<ControlHint>().why = () => availableMoney < props.itemPrice ? Captions.NotEnoughCoins : null;
            if (props == null || !props.IsBought) continue;
            var renderer = item.GetComponentInChildren<Renderer>();
            if (renderer != null) renderer.material.color = BoughtColor;
            var box = item.GetComponent<BoxCollider>();
            if (box != null) box.enabled = false;
            props.priceTag?.SetActive(false);
            props.ownedBadge?.SetActive(true);
        }
        ShowAffordability();
    }

    static readonly Color Affordable = new(1f, 0.84f, 0.2f);
    static readonly Color TooDear = new(1f, 0.45f, 0.42f);

    /// <summary>Prices the player can pay now in gold, the others in red.</summary>
    void ShowAffordability()
    {
        foreach (var item in totalItemsForSale)
        {
            var props = item.GetComponent<ShopItemProperties>();
            var label = props?.priceTag?.GetComponentInChildren<TextLabel>();
            // A label can only come from a non-null props, which is why the ! holds.
            if (label != null) label.color = availableMoney >= props!.itemPrice ? Affordable : TooDear;
        }
    }

    protected override IEnumerator? OnButton(string buttonName, GameObject button)
    {
        switch (buttonName)
        {
            case "shopItem_1":
            case "shopItem_2":
            case "shopItem_3":
                var item = button.GetComponent<ShopItemProperties>();
                // An exact balance is enough: 500 coins buy an item priced 500 and leave 0, while
                // 499 return null.
                if (item == null || availableMoney < item.itemPrice) return null;
                return Act(() => Buy(button, item), 1.5f, () => SceneManager.LoadScene(SceneManager.GetActiveScene().name));
            case "Btn-Back":
                return Act(() => Pulse(button), 1f, () => SceneManager.LoadScene(SceneNames.Shop));
            default:
                return null;
        }
    }

    void Buy(GameObject button, ShopItemProperties item)
    {
        Pulse(button);
        availableMoney -= item.itemPrice;
        PreferenceStore.SetInt(Keys.PlayerMoney, availableMoney);
        saveName = item.MarkKey;
        // Owned.Item tests for exactly 1; any other value reads as not bought.
        PreferenceStore.SetInt(saveName, 1);
        var box = button.GetComponent<BoxCollider>();
        // The card stays on screen until the reload, so its collider goes off now to keep it from
        // being paid for twice.
        if (box != null) box.enabled = false;
        playSfx(coinsCheckout);
        // With 500 coins, buying at 300 leaves 200, and another item's 250 tag turns red.
        ShowAffordability();
    }

    protected override void HandleKeys()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) SceneManager.LoadScene(SceneNames.Shop);
    }
}
