namespace TableFootball.Online;

/// <summary>
/// The name a player goes by online, chosen in the lobby. The store keeps whole numbers only,
/// so the name is kept as its characters' code points ("PlayerName-Length", "PlayerName-0", …).
/// </summary>
public static class PlayerName
{
    public const string Default = "Player";
    /// <summary>Longest name, in characters.</summary>
    public const int MaxLength = 16;
    const string LengthKey = "PlayerName-Length";

    static string CharKey(int i) => "PlayerName-" + i;

    public static string Load()
    {
        int n = PreferenceStore.GetInt(LengthKey, 0);
        if (n <= 0 || n > MaxLength) return Default;
        var chars = new char[n];
        for (int i = 0; i < n; i++)
        {
            int c = PreferenceStore.GetInt(CharKey(i), 0);
            if (c < 32 || c > 0xFFFF || char.IsControl((char)c) || char.IsSurrogate((char)c)) return Default;
            chars[i] = (char)c;
        }
        string name = new string(chars).Trim();
        return name.Length > 0 ? name : Default;
    }

    public static void Save(string name)
    {
        name = name.Trim();
        if (name.Length > MaxLength) name = name[..MaxLength];
        PreferenceStore.SetInt(LengthKey, name.Length);
        for (int i = 0; i < name.Length; i++) PreferenceStore.SetInt(CharKey(i), name[i]);
    }
}
