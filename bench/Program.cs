using System;
using System.Linq;

namespace TableFootball.Bench;

/// <summary>A measurement: run with `dotnet run -c Release --project bench -- NAME`.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        global::TableFootball.Program.UseDesktopServices();
        Testing.TestGame.Options = global::TableFootball.Program.Options;
        // every engine a benchmark starts begins from the state the program has set up by now
        Platform.ClassState.TakeStartValues(typeof(global::TableFootball.Program).Assembly);
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        var chosen = args.Length == 0 ? null : all.FirstOrDefault(b => b.Name == args[0]);
        if (chosen == null)
        {
            Console.WriteLine("Benchmarks:");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return args.Length == 0 ? 0 : 1;
        }
        chosen.Run(args.Skip(1).ToArray());
        return 0;
    }
}
