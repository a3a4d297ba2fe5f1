namespace Bench;

/// <summary>Compute kernels, compiled both into the bench script and into the bench itself.</summary>
public static class Kernel
{
    public static int Nop() => 0;

    /// <summary>Iterations spent on a size-by-size grid of the Mandelbrot set: floating point and branches.</summary>
    public static long Mandelbrot(int size, int maxIterations)
    {
        long total = 0;
        for (int py = 0; py < size; py++)
        {
            double y0 = py * 2.0 / size - 1.0;
            for (int px = 0; px < size; px++)
            {
                double x0 = px * 3.0 / size - 2.0, x = 0, y = 0;
                int i = 0;
                while (i < maxIterations && x * x + y * y <= 4.0)
                {
                    double t = x * x - y * y + x0;
                    y = 2 * x * y + y0;
                    x = t;
                    i++;
                }
                total += i;
            }
        }
        return total;
    }

    /// <summary>The number of primes below <paramref name="limit"/> by the sieve of Eratosthenes: arrays and integer loops.</summary>
    public static int Primes(int limit)
    {
        var composite = new bool[limit];
        int count = 0;
        for (int i = 2; i < limit; i++)
        {
            if (composite[i]) continue;
            count++;
            for (long j = (long)i * i; j < limit; j += i) composite[j] = true;
        }
        return count;
    }
}
