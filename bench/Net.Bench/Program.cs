// Network client benchmarks on loopback:
// 1. throughput of 1 GiB of 1 KiB frames through the socket's fill loop, frame cutting, decoding and
//    deciphering into a counting packet callback, beside a plain socket loop that only counts bytes;
// 2. latency from a server write to the delivery on the message bus, with the engine stepping at 60 fps.
using Net.Bench;

Throughput.Run(totalBytes: 1L << 30, frameSize: 1024, rounds: 3);
Latency.Run(samples: 300, framesPerSecond: 60);
