// Devkit benchmarks, all on loopback:
// 1. pack: a game of 1,000 loose files of 16 KiB and a bundle of 200 texts, packed fresh and again;
// 2. resource server: a 64 MiB file downloaded whole, and small-file requests one at a time and 16 at once;
// 3. telemetry collector: uploads of five records each, checked and stored;
// 4. game server: echo round trips of one client, and chat broadcasts to 20 clients.
using Devkit.Bench;

using var work = new Scratch();
PackBench.Run(work, looseFiles: 1000, fileBytes: 16 * 1024, bundleTexts: 200);
await ResourceBench.RunAsync(work, bigFileBytes: 64 << 20, smallRequests: 4000);
await TelemetryBench.RunAsync(work, uploads: 2000);
await GameBench.RunAsync(roundTrips: 20_000, clients: 20, chats: 2000);
