using TableFootball.Adverts;
using TableFootball.Content;
using TableFootball.Economy;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>
/// "ShopFormation-c#" and "ShopTeam-c#": three packs each, as cards with a picture of what they
/// unlock, the price, and once bought a green face with "Owned". Items 1, 2, 3 unlock formations
/// 2, 3, 4; items 11, 12, 13 unlock the teams the match set-up then offers.
/// </summary>
public static class ShopItemsScene
{
    /// <summary>A pack for sale: its number, price, names and what its picture shows.</summary>
    public sealed record Pack(int Index, int Price, Caption Name, int Formation = -1, ImmutableArray<int>? Teams = null);

    /// <summary>Two won matches buy the first formation, three the first team pack.</summary>
    public static readonly ImmutableArray<Pack> FormationPacks = [ FormationPack(1, 60), FormationPack(2, 90), FormationPack(3, 120) ];

    public static readonly ImmutableArray<Pack> TeamPacks =
    [
        new(11, 90, Captions.ChampionsPack, Teams: ShopPacks.TeamsOf(11)),
        new(12, 120, Captions.EuropePack, Teams: ShopPacks.TeamsOf(12)),
        new(13, 150, Captions.RisingStarsPack, Teams: ShopPacks.TeamsOf(13)),
    ];

    /// <summary>A formation item, shown by the formation's own name.</summary>
    static Pack FormationPack(int item, int price)
    {
        int formation = ShopPacks.FormationOf(item);
        return new(item, price, Captions.FormationNames[formation], Formation: formation);
    }

    public static void BuildFormations() => Build(Captions.Formations, FormationPacks, Captions.BoughtFormationsHint);

    public static void BuildTeams() => Build(Captions.Teams, TeamPacks, Captions.BoughtTeamsHint);

    static void Build(Caption title, ImmutableArray<Pack> packs, Caption hint)
    {
        AdvertBootstrap.EnsureHolders(); // before the controller, which asks the agent for the banner when it wakes
        var controllerObject = new GameObject("ShopController");
        var shop = controllerObject.AddComponent<ShopController>();
        shop.coinsCheckout = Art.CoinsCheckout;
        ShopKit.Frame(shop, title);
        shop.playerMoney = ShopKit.Balance();

        for (int i = 0; i < packs.Length; i++)
            shop.totalItemsForSale.Add(BuildCard(shop, "shopItem_" + (i + 1), new Vec3(-11.6f + i * 11.6f, 0.7f, -1f), packs[i]));

        SceneKit.Captions(shop, null, "Hint", hint, new Vec3(0f, -6.75f, -1f), 0.66f, new Color(0.85f, 0.9f, 0.95f));
        ShopKit.BackButton(shop);
    }

    static GameObject BuildCard(ShopController shop, string name, Vec3 position, Pack pack)
    {
        var card = ShopKit.Card(shop, name, position, new Vec2(10.6f, 12f), pack.Name, -1.15f);
        var item = card.AddComponent<ShopItemProperties>();
        item.itemIndex = pack.Index;
        item.itemPrice = pack.Price;

        if (pack.Formation >= 0)
        {
            SceneKit.Sprite(name + "-picture", ShopPictures.Formation(pack.Formation), new Vec3(0f, 2.6f, -0.05f), new Vec2(7.2f, 6f),
                parent: card.transform, order: 1);
        }
        else if (pack.Teams is { } teams)
        {
            for (int i = 0; i < teams.Length; i++)
            {
                // two a row; an odd last flag sits in the middle
                bool alone = i == teams.Length - 1 && teams.Length % 2 == 1;
                float x = alone ? 0f : (i % 2 == 0 ? -2.2f : 2.2f);
                float y = 4.05f - (i / 2) * 2.7f;
                SceneKit.Sprite(name + "-flag" + i, Art.Flag(teams[i]), new Vec3(x, y, -0.05f), new Vec2(3.6f, 2.4f), parent: card.transform, order: 1);
            }
        }
        TeamNames(shop, card.transform, name, pack);

        var price = new GameObject(name + "-price", null, card.transform);
        price.transform.localPosition = new Vec3(0f, -4.55f, -0.05f);
        SceneKit.Sprite(name + "-price-back", ShopPictures.Pill, new Vec3(0f, 0f, 0.02f), new Vec2(5.6f, 1.8f), parent: price.transform);
        SceneKit.Sprite(name + "-price-coin", Art.Coin, new Vec3(-1.45f, 0f, -0.02f), new Vec2(1.2f, 1.2f), parent: price.transform);
        SceneKit.Label(name + "-price-amount", pack.Price.ToString(System.Globalization.CultureInfo.InvariantCulture),
            new Vec3(0.5f, -0.02f, -0.02f), 1.05f, Palette.Accent, parent: price.transform);
        item.priceTag = price;

        var owned = new GameObject(name + "-owned", null, card.transform);
        owned.transform.localPosition = new Vec3(0f, -4.55f, -0.05f);
        SceneKit.Sprite(name + "-owned-tick", Art.Tick, new Vec3(-2.2f, 0f, -0.02f), new Vec2(1.4f, 1.4f), parent: owned.transform);
        SceneKit.Captions(shop, owned.transform, name + "-owned", Captions.Owned, new Vec3(0.55f, 0f, -0.02f), 1.05f);
        owned.SetActive(false);
        item.ownedBadge = owned;
        return card;
    }

    /// <summary>The pack's teams by name under the title, in both languages.</summary>
    static void TeamNames(ShopController shop, Transform card, string name, Pack pack)
    {
        if (pack.Teams is not { } teams) return;
        // two names a line
        string Lines(Func<int, string> nameOf, string comma) => string.Join(comma + "\n",
            teams.Chunk(2).Select(pair => string.Join(comma + " ", pair.Select(nameOf))));
        SceneKit.Captions(shop, card, name + "-teams", Lines(Content.Flags.EnglishName, ","), Lines(Content.Flags.ArabicName, "،"),
            new Vec3(0f, -2.55f, -0.05f), 0.6f, new Color(0.95f, 0.97f, 1f));
    }
}
