using TableFootball.Adverts;
using TableFootball.Core;
using TableFootball.Ui;

namespace TableFootball.Economy;

/// <summary>
/// The shop hub: the balance, the way to the formation shop and the team shop, the rewarded
/// video that pays 20 coins, and back to the menu.
/// </summary>
public sealed class ShopManager : ScreenController
{
    public GameObject? playerMoney;
    public int availableMoney;

    /// <summary>The template of the reward: <see cref="AddReward"/> and <see cref="ShowRewardVideo"/> together.</summary>
    public GameObject? rewardVideo;

    public ShopManager() : base(9f) { }

    protected override void Awake()
    {
        base.Awake();
        AdvertAgent.Instance?.ShowBanner();
        availableMoney = Coins.Balance;
        Coins.Show(playerMoney, availableMoney);
    }

    protected override IEnumerator? OnButton(string buttonName, GameObject button) => buttonName switch
    {
        "shopItem_1" => Act(() => TapButton(button), 0.5f, () => SceneManager.LoadScene(SceneNames.ShopFormation)),
        "shopItem_2" => Act(() => TapButton(button), 0.5f, () => SceneManager.LoadScene(SceneNames.ShopTeam)),
        "Btn-Back" => Act(() => TapButton(button), 1f, () => SceneManager.LoadScene(SceneNames.Menu)),
        RewardVideoOffer.ButtonName when rewardVideo != null && RewardVideoOffer.VideoReady => Act(() =>
        {
            TapButton(button);
            GameObject.Instantiate(rewardVideo, Vec3.Zero, System.Numerics.Quaternion.Identity);
        }),
        _ => null,
    };

    protected override void HandleKeys()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) SceneManager.LoadScene(SceneNames.Menu);
    }
}
