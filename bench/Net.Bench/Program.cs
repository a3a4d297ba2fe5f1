// Network client benchmarks on loopback (name one or more of throughput, latency, allocation to run only those):
// 1. throughput of 256 MiB of 1 KiB frames a round, 15 rounds counted after 4 of warming, through the socket's fill loop, frame cutting, decoding and
//    deciphering into a counting packet callback, beside a plain socket loop that only counts bytes;
// 2. latency from a server write to the delivery on the message bus, with the engine stepping at 60 fps;
// 3. bytes the client allocates in its frame step, idle and per delivered operation.
using Net.Bench;

bool Runs(string name) => args.Length == 0 || args.Contains(name, StringComparer.OrdinalIgnoreCase);

if (Runs("throughput")) Throughput.Run(totalBytes: 256L << 20, frameSize: 1024, warmRounds: 4, rounds: 15);
if (Runs("latency")) Latency.Run(samples: 300, framesPerSecond: 60);
if (Runs("allocation")) Allocation.Run(idleFrames: 600, operations: 2000, payloadSizes: [64, 1024]);
