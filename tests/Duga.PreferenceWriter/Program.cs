using Duga.Platform;

// Writes the same counter under several keys and flushes, again and again, telling each flushed value on
// standard output. The tests kill it at random moments and check the file it leaves.
var store = new PreferenceStore(args[0]);
string[] keys = ["crvena", "plava", "zelena", "zuta", "glas", "tekst"];
for (var i = store.GetInt("crvena", -1) + 1; ; i++)
{
    foreach (var k in keys)
    {
        store.SetInt(k, i);
    }
    store.Flush();
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
