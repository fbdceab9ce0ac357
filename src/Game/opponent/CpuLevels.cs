using TableFootball.Core;
namespace TableFootball.Opponent;

public static class CpuLevels
{
    /// <summary>The level stored under "CpuLevel"; a missing or unknown value is Normal.</summary>
    public static CpuLevel Read()
    {
        int v = PreferenceStore.GetInt(Keys.CpuLevel);
        return v is >= (int)CpuLevel.Normal and <= (int)CpuLevel.Expert ? (CpuLevel)v : CpuLevel.Normal;
    }
}
