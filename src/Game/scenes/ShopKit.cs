using TableFootball.Content;
using TableFootball.Economy;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>
/// Building blocks the shop screens share: the screen frame, English and Arabic captions that
/// go into a screen's language lists, the coin balance, item cards and the free gift.
/// </summary>
public static class ShopKit
{
    public static readonly Color32 CardBlue = new(52, 112, 200);
    public static readonly Color OnSale = Color.FromBytes(52, 112, 200);

    /// <summary>Camera, background and the screen's title in both languages.</summary>
    public static void Frame(ScreenController screen, Caption title)
    {
        SceneKit.MainCamera();
        SceneKit.Sprite("Background", Art.Background, new Vec3(0f, 0f, 5f), new Vec2(36f, 21.6f));
        SceneKit.Captions(screen, null, "Title", title, new Vec3(0f, 8.5f, -1f), 1.9f, Palette.Accent);
    }

    /// <summary>How wide the balance's number may be drawn: up to the pill's right end.</summary>
    public const float BalanceNumberWidth = 5.2f;

    /// <summary>The coin balance at the top right: a coin and the label that shows the number.</summary>
    public static GameObject Balance()
    {
        SceneKit.Sprite("Balance", ShopPictures.Pill, new Vec3(13.4f, 8.5f, -0.9f), new Vec2(8f, 2.25f));
        SceneKit.Sprite("Balance-coin", Art.Coin, new Vec3(10.65f, 8.5f, -0.95f), new Vec2(1.75f, 1.75f));
        var label = SceneKit.Label("playerMoney", "0", new Vec3(11.7f, 8.45f, -1f), 1.25f, Palette.Accent, TextAlignment.Left);
        label.MaxWidth = BalanceNumberWidth;
        return label.gameObject;
    }

    /// <summary>The back button at the bottom left, clear of the banner's place at the bottom centre.</summary>
    public static GameObject BackButton(ScreenController screen)
    {
        var back = SceneKit.Button("Btn-Back", new Vec3(-13.6f, -8.9f, -1f), new Vec2(6.4f, 2.2f), Palette.Grey);
        SceneKit.Captions(screen, back.transform, "Btn-Back", Captions.Back, new Vec3(0f, 0.02f, -0.05f), 0.95f);
        return back;
    }

    /// <summary>
    /// A tappable card of scale 1 with a collider of its size, a face (its first renderer, whose
    /// colour is the card's state) and a title in the screen's languages.
    /// </summary>
    public static GameObject Card(ScreenController screen, string name, Vec3 position, Vec2 size, Caption title,
        float titleY, float titleSize = 1.05f)
    {
        var card = new GameObject(name) { layer = Layer.UI };
        card.transform.position = position;
        card.transform.localScale = Vec3.One;
        var box = card.AddComponent<BoxCollider>();
        box.size = new Vec3(size.X, size.Y, 0.2f);
        // The face is the card's first renderer: its colour is the card's state.
        var face = SceneKit.Sprite(name + "-face", ShopPictures.Card, new Vec3(0f, 0f, 0.05f), size, parent: card.transform);
        face.GetComponent<Renderer>()!.material.color = OnSale;
        SceneKit.Captions(screen, card.transform, name + "-title", title, new Vec3(0f, titleY, -0.05f), titleSize);
        return card;
    }

    /// <summary>
    /// The free gift "FreeCoinsButton": its label (written by <see cref="FreeCoinController"/>) on a
    /// golden pill with a gift box. The controller hides the whole object while no gift is due.
    /// </summary>
    public static GameObject FreeCoinsButton(Vec3 position, Transform? parent = null)
    {
        var gift = new GameObject(FreeCoinController.ButtonName, null, parent) { layer = Layer.UI };
        gift.transform.localPosition = position;
        var box = gift.AddComponent<BoxCollider>();
        box.size = new Vec3(15.4f, 2.3f, 0.2f);
        box.center = new Vec3(-0.7f, 0f, 0f);
        SceneKit.Sprite(FreeCoinController.ButtonName + "-face", Art.Button(Palette.Orange), new Vec3(-0.7f, 0f, 0.05f), new Vec2(15.4f, 2.3f), parent: gift.transform);
        SceneKit.Sprite(FreeCoinController.ButtonName + "-icon", Art.Gift, new Vec3(-7.2f, 0.15f, 0f), new Vec2(2.3f, 2.3f), parent: gift.transform, order: 1);
        var label = gift.AddComponent<TextLabel>();
        label.fontSize = 0.78f;
        label.color = Palette.Text;
        label.outline = true;
        label.sortingOrder = 1;
        gift.AddComponent<FreeCoinController>();
        return gift;
    }
}
