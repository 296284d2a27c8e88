using System.Globalization;
using Territory.Engine;

// Saves the preferences of a folder over and over, printing "saved N" after each save, until it is killed.
// Every save writes a counter, a check text made from it and a padding whose length depends on it, so a
// reader can tell a whole file (old or new) from a mixed or cut one.
if (args.Length != 1) { Console.Error.WriteLine("usage: Territory.PrefsWriter FOLDER"); return 2; }
Log.Sink = (_, _) => { };
var store = new PreferenceStore(args[0]);
if (store.SaveHeldBack != null) { Console.Error.WriteLine("the folder is locked: " + store.SaveHeldBack); return 3; }
int n = store.GetInt("n");
for (;;)
{
    n++;
    store.SetInt("n", n);
    store.SetString("check", Check(n));
    store.SetString("pad", new string((char)('a' + n % 26), n * 37 % 20000));
    if (!store.Save()) { Console.Error.WriteLine("a save failed"); return 4; }
    Console.Out.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}

static string Check(int n) => (n * 2654435761u).ToString("x8", CultureInfo.InvariantCulture);
