using System.Diagnostics;
using System.IO;
using Xunit.Sdk;

namespace TableFootball.Tests.EndToEnd;

/// <summary>
/// A gamepad made through the kernel's uinput by python-evdev, for a window test: it names its
/// buttons as the kernel does (BTN_SOUTH is A) and presses one per line it is given.
/// </summary>
public sealed class VirtualPad : IDisposable
{
    const string Script = """
        import sys, time
        from evdev import UInput, ecodes as e
        buttons = [e.BTN_SOUTH, e.BTN_EAST, e.BTN_NORTH, e.BTN_WEST, e.BTN_TL, e.BTN_TR, e.BTN_START, e.BTN_SELECT,
                   e.BTN_DPAD_UP, e.BTN_DPAD_DOWN, e.BTN_DPAD_LEFT, e.BTN_DPAD_RIGHT]
        axes = [(a, (0, -32768, 32767, 16, 128, 0)) for a in (e.ABS_X, e.ABS_Y)]
        ui = UInput({e.EV_KEY: buttons, e.EV_ABS: axes}, name="Table Football test pad", vendor=0x045e, product=0x028e, version=0x110)
        print("ready", flush=True)
        for line in sys.stdin:
            code = getattr(e, line.strip())
            ui.write(e.EV_KEY, code, 1); ui.syn(); time.sleep(0.08)
            ui.write(e.EV_KEY, code, 0); ui.syn()
            print("done", flush=True)
        ui.close()
        """;

    readonly Process process;

    VirtualPad(Process process) => this.process = process;

    /// <summary>Why no pad can be made here, or null when one can.</summary>
    public static string? Missing()
    {
        if (!File.Exists("/dev/uinput")) return "/dev/uinput is absent, so no virtual gamepad can be made on this machine.";
        try
        {
            using var p = Process.Start(new ProcessStartInfo("python3", "-c \"import evdev\"") { RedirectStandardError = true })!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0 ? null : "python3 with evdev (python3-evdev) is needed to make a virtual gamepad.";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "python3 is needed to make a virtual gamepad.";
        }
    }

    public static VirtualPad Create()
    {
        var info = new ProcessStartInfo("python3") { RedirectStandardInput = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(Script);
        var p = Process.Start(info)!;
        if (p.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("The virtual gamepad did not start.");
        return new VirtualPad(p);
    }

    /// <summary>Presses and releases a button, by its kernel name.</summary>
    public void Press(string button)
    {
        process.StandardInput.WriteLine(button);
        process.StandardInput.Flush();
        process.StandardOutput.ReadLine();
    }

    public void Dispose()
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(5_000)) process.Kill();
        }
        finally { process.Dispose(); }
    }
}

/// <summary>A window test with a virtual gamepad: skipped, saying why, where the window tools or uinput are missing.</summary>
[AttributeUsage(AttributeTargets.Method)]
[TraitDiscoverer("TableFootball.Tests.EndToEnd.EndToEndTraitDiscoverer", "TableFootball.Game.Tests")]
public sealed class VirtualPadFactAttribute : FactAttribute, ITraitAttribute
{
    public VirtualPadFactAttribute()
    {
        var missing = GameWindow.MissingTools();
        if (missing.Count > 0) Skip = $"Needs {string.Join(", ", missing)} on PATH to run the game in a window.";
        else if (VirtualPad.Missing() is { } why) Skip = why;
    }
}
