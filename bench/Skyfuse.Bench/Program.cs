using Skyfuse.Bench;

// Each bench prints "name: value" lines. Add new ones to the table.
var benches = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["engine"] = EngineBench.Run,
    ["chase"] = ChaseBench.Run,
    ["level"] = LevelBench.Run,
    ["ragdoll"] = RagdollBench.Run,
    ["ragdoll-peer"] = RagdollPeerBench.Run,
    ["calls"] = CallBench.Run,
};

string which = args.Length > 0 ? args[0] : "";
if (!benches.TryGetValue(which, out var run))
{
    Console.Error.WriteLine($"usage: Skyfuse.Bench <{string.Join("|", benches.Keys)}> [options]");
    return 2;
}
return run(args[1..]);
