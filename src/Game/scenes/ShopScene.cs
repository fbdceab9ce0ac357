using TableFootball.Adverts;
using TableFootball.Content;
using TableFootball.Economy;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>
/// "Shop-c#", the shop hub: the balance, a card for the formation shop and one for the team
/// shop, the rewarded video that pays 20 coins, and the way back to the menu. The bottom centre
/// is left free for the advert banner.
/// </summary>
public static class ShopScene
{
    public static void Build()
    {
        AdvertBootstrap.EnsureHolders(); // before the controller, which asks the agent for the banner when it wakes
        var controllerObject = new GameObject("ShopManager");
        var shop = controllerObject.AddComponent<ShopManager>();
        shop.tapSfx = Art.Tap;
        ShopKit.Frame(shop, Captions.Shop);
        shop.playerMoney = ShopKit.Balance();

        var formations = ShopKit.Card(shop, "shopItem_1", new Vec3(-7.6f, 1.1f, -1f), new Vec2(13.6f, 10.4f), Captions.Formations, -2.3f, 1.3f);
        var board = SceneKit.Sprite("shopItem_1-picture", ShopPictures.Formation(4), new Vec3(0f, 1.55f, -0.05f), new Vec2(6.6f, 5.5f), parent: formations.transform);
        board.GetComponent<Renderer>()!.sortingOrder = 1;
        SceneKit.Captions(shop, formations.transform, "shopItem_1-info", Captions.NewFormations,
            new Vec3(0f, -3.7f, -0.05f), 0.72f);

        var teams = ShopKit.Card(shop, "shopItem_2", new Vec3(7.6f, 1.1f, -1f), new Vec2(13.6f, 10.4f), Captions.Teams, -2.3f, 1.3f);
        int[] shown = { 0, 5, 7, 2, 10, 6 };
        for (int i = 0; i < shown.Length; i++)
        {
            float x = -3.9f + (i % 3) * 3.9f;
            float y = 2.85f - (i / 3) * 2.65f;
            SceneKit.Sprite("shopItem_2-flag" + i, Art.Flag(shown[i]), new Vec3(x, y, -0.05f), new Vec2(3.3f, 2.2f), parent: teams.transform);
        }
        SceneKit.Captions(shop, teams.transform, "shopItem_2-info", Captions.NewTeams,
            new Vec3(0f, -3.7f, -0.05f), 0.72f);

        BuildVideoButton(shop);
        ShopKit.BackButton(shop);
    }

    static void BuildVideoButton(ShopManager shop)
    {
        var button = SceneKit.Button(RewardVideoOffer.ButtonName, new Vec3(0f, -6.05f, -1f), new Vec2(17f, 2.4f), Palette.Green);
        var offer = button.AddComponent<RewardVideoOffer>();
        offer.face = button.transform.Find(RewardVideoOffer.ButtonName + "-face")!.gameObject.GetComponent<Renderer>();
        offer.readyFace = Art.Button(Palette.Green);
        offer.loadingFace = Art.Button(Palette.Grey);

        var ready = new GameObject("Btn-Video-ready", null, button.transform);
        SceneKit.Sprite("Btn-Video-play", ShopPictures.Play, new Vec3(-7.3f, 0f, -0.05f), new Vec2(1.6f, 1.6f), parent: ready.transform);
        SceneKit.Captions(shop, ready.transform, "Btn-Video-ready", Captions.WatchVideo,
            new Vec3(0.5f, 0.02f, -0.05f), 0.88f);
        var loading = new GameObject("Btn-Video-loading", null, button.transform);
        SceneKit.Captions(shop, loading.transform, "Btn-Video-loading", Captions.LoadingVideo,
            new Vec3(0f, 0.02f, -0.05f), 0.88f, new Color(0.9f, 0.92f, 0.95f));
        offer.readyCaption = ready;
        offer.loadingCaption = loading;

        // What the button brings into being: the reward and the video request, together.
        var reward = GameObject.Prefab("RewardVideo");
        reward.AddComponent<AddReward>().playerMoney = shop.playerMoney;
        reward.AddComponent<ShowRewardVideo>();
        shop.rewardVideo = reward;
    }
}
