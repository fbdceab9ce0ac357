/*
 * Loads the menu and shop screens in a fixed cycle on one engine and checks whether live counts
 * grow. Run plays one untimed cycle, takes a Snapshot, times the remaining cycles, then takes
 * another and compares the two. Both snapshots fall at the same point of the cycle, so any
 * difference comes from the rounds between them.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Stopwatch = System.Diagnostics.Stopwatch;
using TableFootball.Platform;
using TableFootball.Adverts;
using TableFootball.Content;
using TableFootball.Core;
using TableFootball.Scenes;

namespace TableFootball.Bench;

/// <summary>
/// The shop's screens loaded round and round, with the menu's gift and the persistent advert
/// holders in play: what is left behind after 1,000 rounds, and how long a screen takes to build.
/// </summary>
public sealed class ShopBench : IBenchmark
{
    public string Name => "shop";
    public string Description => "menu and shop screens loaded 1,000 rounds: objects, bodies and textures left behind, time a load";

    /// <summary>
    /// The shop comes twice, so it is entered from the menu and again from the team screen; each
    /// round ends on it.
    /// </summary>
    static readonly string[] Round = { SceneNames.Menu, SceneNames.Shop, SceneNames.ShopFormation, SceneNames.ShopTeam, SceneNames.Shop };

    public void Run(string[] args)
    {
        // A missing or non-numeric argument falls back to 1000 rounds.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1000;
        Debug.Sink = _ => { };
        using var engine = new Engine(global::TableFootball.Program.Options, new PreferenceData(new Dictionary<string, int> { [Keys.PlayerMoney] = 1000 }));
        GameScenes.Register(engine);

        void Cycle()
        {
            foreach (var scene in Round)
            {
                engine.LoadScene(scene);
                for (int f = 0; f < 3; f++) engine.Frame(1f / 60f);
            }
        }

        Cycle(); // the holders, the advert stand-in and every picture are made on the first round
        var before = Snapshot(engine);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) Cycle();
        sw.Stop();
        var after = Snapshot(engine);

        // With 5 screens a round, 1000 rounds make 5000 loads; 10 s in total would print as 2000
        // µs each.
        int loads = rounds * Round.Length;
        Console.WriteLine($"{rounds} rounds, {loads} loads: {sw.Elapsed.TotalMilliseconds * 1000 / loads:F0} µs a load with its 3 frames");
        Console.WriteLine($"after round 1:    {before.objects} objects, {before.bodies} bodies, {before.textures} textures, {before.persistent} kept across loads");
        Console.WriteLine($"after round {rounds + 1}: {after.objects} objects, {after.bodies} bodies, {after.textures} textures, {after.persistent} kept across loads");
        // Tuple equality needs all four counts to match.
        Console.WriteLine(before == after ? "nothing left behind" : "LEFT BEHIND: the counts differ");
    }

    /// <summary>
    /// Persistent holders are matched by name and also counted in objects, so a duplicate holder
    /// raises both numbers.
    /// </summary>
    static (int objects, int bodies, int textures, int persistent) Snapshot(Engine engine) =>
        (engine.Objects.Count, engine.Physics.BodyCount, Art.TextureCount,
         engine.Objects.Count(o => o.name is Admanager.ObjectName or AdmanagerReward.ObjectName or AdvertAgent.ObjectName or DesktopAdvertView.ObjectName));
}
