using TableFootball.Core;

namespace TableFootball.Economy;

/// <summary>
/// The rewarded-advert payment: 20 coins for every time it comes into being, shown at once on
/// the balance label. It is brought into being together with <see cref="Adverts.ShowRewardVideo"/> and
/// pays whether or not a video is shown.
/// </summary>
public sealed class AddReward : Component
{
    public const int Reward = 20;

    public GameObject? playerMoney;
    public int availableMoney;
    public GameObject?[] eng_text = new GameObject?[10];

    protected override void Awake()
    {
        availableMoney = Coins.Balance;
        Coins.Show(playerMoney, availableMoney);
    }

    protected override void Start()
    {
        availableMoney = Coins.Plus(availableMoney, Reward);
        Coins.Show(playerMoney, availableMoney);
        PreferenceStore.SetInt(Keys.PlayerMoney, availableMoney);
    }
}
