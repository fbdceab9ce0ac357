using LiteNetLib;

namespace TableFootball.Online;

/// <summary>The network library's own lines ("[NM] …") go to the game's log, not to the console.</summary>
public sealed class LibraryLog : INetLogger
{
    public static void Install() => NetDebug.Logger = new LibraryLog();

    public void WriteNet(NetLogLevel level, string str, params object[] args) =>
        Debug.Log(args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args));
}
