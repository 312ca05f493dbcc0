using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.SaveProbe;

// SaveProbe <data folder> <run>: reads the save as the game does at start, prints "ready", then
// saves record (run, 0), (run, 1), ... through the game's own save code, printing "saved N" after
// each save returns, until it is killed.
if (args.Length < 2 || !int.TryParse(args[1], out var run))
{
    Console.Error.WriteLine("usage: SaveProbe <data folder> <run>");
    return 2;
}

using var rt = new Runtime(new RuntimeOptions { DataDirectory = args[0], Reachability = new FixedReachability(false) });
var user = LocalDataManager.Instance.userData;
Console.WriteLine("ready");
for (int save = 0; ; save++)
{
    user.listTracing2 = ProbeRecord.Levels(run, save);
    PlayerData.InputData(ProbeRecord.Text(run, save));
    Console.WriteLine("saved " + save);
}
