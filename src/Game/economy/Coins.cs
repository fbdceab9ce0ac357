using TableFootball.Core;

namespace TableFootball.Economy;

/// <summary>
/// The coin balance, kept under "PlayerMoney" and nowhere else: read it, and add to it without
/// ever wrapping round, so a huge balance stays huge instead of turning negative.
/// </summary>
public static class Coins
{
    /// <summary>The stored balance; 0 on a first run.</summary>
    public static int Balance => PreferenceStore.GetInt(Keys.PlayerMoney, 0);

    /// <summary>The sum, held at the ends of the integer range.</summary>
    public static int Plus(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);

    /// <summary>Reads the balance, adds to it and stores it in one step; returns the new balance.</summary>
    public static int Earn(int amount)
    {
        int balance = Plus(Balance, amount);
        PreferenceStore.SetInt(Keys.PlayerMoney, balance);
        return balance;
    }

    /// <summary>Shows a balance on a label: plain decimal digits.</summary>
    public static void Show(GameObject? label, int balance)
    {
        var text = label?.GetComponent<TextLabel>();
        if (text != null) text.text = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
