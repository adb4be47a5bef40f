using Engine;

// Saves the stored settings again and again, announcing each finished save, so a test can kill it
// at any moment and check what the next start reads.
var path = args[0];
int start = int.Parse(args[1]);
Log.ConsoleEnabled = false;
var store = new JsonSettingsStore(path);
Console.Out.Flush();
for (int i = start; ; i++)
{
    store.SetInt("Counter", i);
    store.SetFloat("Half", i / 2f);
    store.SetString("Payload", string.Concat(Enumerable.Repeat("v" + i + ";", 200)));
    store.Save();
    Console.WriteLine(i);
    Console.Out.Flush();
}
