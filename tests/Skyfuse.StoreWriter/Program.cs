using Skyfuse.Engine;

// Writes ever-changing progress as fast as it can until killed. Every write keeps the invariant
// "A" + "B" == 1000 and grows a few hundred keys, so a torn file would show as unreadable or inconsistent.
var store = new ProgressStore(args[0]);
var n = store.GetInt("n");
bool saved = false;
while (true)
{
    n++;
    store.SetInt("n", n);
    store.SetInt("A", n % 1000);
    store.SetInt("B", 1000 - n % 1000);
    for (int k = 0; k < 300; k++) store.SetInt("k" + k, n + k);
    store.Flush();
    // Ready once a whole save is on disk: a kill before the first one would find nothing to check.
    if (!saved) { saved = true; Console.WriteLine("ready"); }
}
