using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Stores;

// Usage: Brickvale.StoreWriter FOLDER SEED
// Opens the stores in FOLDER, checks that they are whole, prints "ready" and then records results until killed.
// Exit 3: the store had to be set aside; exit 4: a level array failed verification.
if (args.Length != 2 || !int.TryParse(args[1], out var seed))
{
    Console.Error.WriteLine("usage: Brickvale.StoreWriter FOLDER SEED");
    return 2;
}

var game = new Game();
game.Log.Written += e => { if (e.Level != LogLevel.Info) Console.Error.WriteLine($"{e.Level}: {e.Message}"); };
var stores = GameStores.UseFolder(game, args[0]);
if (stores.Prefs.SetAsidePath is not null)
{
    Console.WriteLine("corrupt");
    return 3;
}
// A lost key file is no fault of the store: results then go on under the stand-in key.
bool keyLost = stores.ResolveKeys().Lost;
LevelProgress.CreateLevels(game);
foreach (var key in new[] { PrefKeys.Levels, PrefKeys.Helmets })
    if (!stores.Secure.VerifyIntArray(key) && !keyLost)
    {
        Console.WriteLine($"unverified {key}");
        return 4;
    }

var random = new Random(seed);
var prefs = stores.Prefs;
int counter = prefs.GetInt("counter");
// A long string makes each write big enough for a kill to land inside it.
var padding = new string('x', 4000);
Console.WriteLine("ready");
Console.Out.Flush();
while (true)
{
    int level = random.Next(1, LevelProgress.DefaultMaxLevels + 1);
    bool skip = random.Next(4) == 0;
    LevelProgress.RecordResult(game, level, skip ? 0 : random.Next(1, 4), skip);
    prefs.SetInt(PrefKeys.CurrentLvl, level);
    prefs.SetString("padding", padding + counter);
    prefs.SetInt("counter", ++counter);
}
