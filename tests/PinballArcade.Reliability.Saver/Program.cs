using System.Globalization;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;

// Saves the wallet in a loop until it is killed, for the kill test. The wallet starts from the
// save file in the directory given (coins n, coin bag 2n + 1) and every round saves n + 1; the
// number goes to standard output only once its save has reached the disk, so the parent knows the
// last save that finished and can tell the old balances from the new.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: saver DATA_DIRECTORY");
    return 2;
}

// Like the game, it holds the data directory for its whole run; the kill takes the lock with the
// process, so every next child finds the directory free.
if (!DataDirectoryLock.TryAcquire(args[0], out var held, out string? problem))
{
    Console.Error.WriteLine(problem);
    return DataDirectoryLock.ExitCode;
}

using var dataLock = held;
var host = new HeadlessHost(new HostOptions { DataDirectory = args[0] });
host.Scenes.Register("saver", scene => scene.CreateObject("Wallet").AddComponent<JuegoVariables>());
host.LoadScene("saver");
var wallet = host.ActiveScene!.FindComponent<JuegoVariables>()!;
var output = Console.Out;
output.WriteLine("ready " + wallet.Monedas.ToString(CultureInfo.InvariantCulture));
output.Flush();
while (true)
{
    int n = wallet.Monedas + 1;
    wallet.Monedas = n;
    wallet.BolsaMonedas = (2 * n) + 1;
    wallet.GuardarDatos();
    host.DrainWrites();
    output.WriteLine(n.ToString(CultureInfo.InvariantCulture));
    output.Flush();
}
