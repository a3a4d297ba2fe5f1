// The game server under attack, on loopback. 200 players each send an echo every 20 ms and a chat
// every second (which goes to all 200). The attack adds 20 slow readers (they send 16 KiB echoes
// every 5 ms; half read 4 KiB every 100 ms, half never read) and 20 stalled connections (a partial
// frame, then silence: 10 of just under 16 MiB, 10 of 100 bytes); each attacker the server closes
// comes back. Reported: the players' echo round trip (median and 99th percentile) with and without
// the attack, and the server's peak working set.
//
// The server runs in its own process (this program with --serve, default limits), so its peak
// working set (VmHWM) is its own and not the players'. Each phase gets a fresh server process.
//
//   GameServer.Bench [--players N] [--slow N] [--stalled N] [--seconds S]
using GameServerBench;

if (args is ["--serve"])
{
    await ServerMode.RunAsync();
    return;
}

int players = Arg("--players", 200), slow = Arg("--slow", 20), stalled = Arg("--stalled", 20), seconds = Arg("--seconds", 32);
Console.WriteLine($"game server: {players} players (an echo every 20 ms, a chat every 1 s); server in its own process, workstation GC; " +
                  $"{seconds} s per phase after 2 s of warm-up");
var calm = await Phase.RunAsync("without attackers", players, 0, 0, seconds);
var attacked = await Phase.RunAsync($"with {slow} slow readers, {stalled} stalled", players, slow, stalled, seconds);
Phase.PrintGoals(calm, attacked);

int Arg(string name, int fallback)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : fallback;
}
