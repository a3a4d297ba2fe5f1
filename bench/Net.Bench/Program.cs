// Network client benchmarks on loopback (name one or more of throughput, latency, allocation to run only those):
// 1. throughput of 1 GiB of 1 KiB frames through the socket's fill loop, frame cutting, decoding and
//    deciphering into a counting packet callback, beside a plain socket loop that only counts bytes;
// 2. latency from a server write to the delivery on the message bus, with the engine stepping at 60 fps;
// 3. bytes the client allocates in its frame step, idle and per delivered operation.
using Net.Bench;

bool Runs(string name) => args.Length == 0 || args.Contains(name, StringComparer.OrdinalIgnoreCase);

if (Runs("throughput")) Throughput.Run(totalBytes: 1L << 30, frameSize: 1024, rounds: 3);
if (Runs("latency")) Latency.Run(samples: 300, framesPerSecond: 60);
if (Runs("allocation")) Allocation.Run(idleFrames: 600, operations: 2000, payloadSizes: [64, 1024]);
