/*
 * Times vector and rotation arithmetic over arrays of 1,024 inputs, in two categories that each
 * have their own baseline. Setup draws the random inputs once as platform floats and copies them
 * component by component into the other types, so the benchmarks of a category work on the same
 * numbers. The benchmarks only read these shared arrays, and each returns a sum so that its loop
 * cannot be dropped as dead code.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using VAzir.Math;

namespace Bench.Foundation;

/// <summary>
/// The game logic's vector and rotation work over 1,024 items, against the platform's single-precision types as
/// the baseline. Vectors: normalise, cross with a second vector, dot with the first. Rotations: multiply two
/// quaternions, normalise the product, rotate a vector by it. Target: the double-precision types within 1.6 times
/// the baseline, with nothing allocated.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MathBench
{
    private const int Count = 1024;

    private readonly Vector3[] platformA = new Vector3[Count];
    private readonly Vector3[] platformB = new Vector3[Count];
    private readonly Quaternion[] platformP = new Quaternion[Count];
    private readonly Quaternion[] platformQ = new Quaternion[Count];
    private readonly XVector3D[] a = new XVector3D[Count];
    private readonly XVector3D[] b = new XVector3D[Count];
    private readonly XVector3F[] aF = new XVector3F[Count];
    private readonly XVector3F[] bF = new XVector3F[Count];
    private readonly XQuaternion[] p = new XQuaternion[Count];
    private readonly XQuaternion[] q = new XQuaternion[Count];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed repeats the same inputs in each benchmark process, which keeps the
        // timings comparable.
        var random = new Random(2024);
        // Spreads a draw from 0 to 1 over -2 to 2: 0.75 becomes 0.75 * 4 - 2 = 1.
        float Next() => (float)(random.NextDouble() * 4 - 2);
        for (int i = 0; i < Count; i++)
        {
            platformA[i] = new Vector3(Next(), Next(), Next());
            platformB[i] = new Vector3(Next(), Next(), Next());
            // Normalised before the copy below, so both quaternion types start from the same unit
            // rotations.
            platformP[i] = Quaternion.Normalize(new Quaternion(Next(), Next(), Next(), Next()));
            platformQ[i] = Quaternion.Normalize(new Quaternion(Next(), Next(), Next(), Next()));
            a[i] = new XVector3D(platformA[i].X, platformA[i].Y, platformA[i].Z);
            b[i] = new XVector3D(platformB[i].X, platformB[i].Y, platformB[i].Z);
            aF[i] = new XVector3F(platformA[i].X, platformA[i].Y, platformA[i].Z);
            bF[i] = new XVector3F(platformB[i].X, platformB[i].Y, platformB[i].Z);
            p[i] = new XQuaternion(platformP[i].X, platformP[i].Y, platformP[i].Z, platformP[i].W);
            q[i] = new XQuaternion(platformQ[i].X, platformQ[i].Y, platformQ[i].Z, platformQ[i].W);
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Vectors")]
    public float PlatformVectors()
    {
        float sum = 0;
        for (int i = 0; i < Count; i++)
        {
            Vector3 n = Vector3.Normalize(platformA[i]);
            // n is parallel to platformA[i], so its cross product is perpendicular to that vector
            // and the dot is zero but for rounding. The sum keeps the work alive; it is no measure
            // of whether the types agree.
            sum += Vector3.Dot(Vector3.Cross(n, platformB[i]), platformA[i]);
        }
        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("Vectors")]
    public double DoubleVectors()
    {
        double sum = 0;
        for (int i = 0; i < Count; i++)
        {
            XVector3D n = a[i].Normalized;
            sum += XVector3D.Dot(XVector3D.Cross(n, b[i]), a[i]);
        }
        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("Vectors")]
    public float SingleVectors()
    {
        float sum = 0;
        for (int i = 0; i < Count; i++)
        {
            XVector3F n = aF[i].Normalized;
            sum += XVector3F.Dot(XVector3F.Cross(n, bF[i]), aF[i]);
        }
        return sum;
    }

    /// <summary>
    /// A second baseline is possible because results are grouped by category, and ratios are taken
    /// within each group.
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Rotations")]
    public float PlatformRotations()
    {
        float sum = 0;
        for (int i = 0; i < Count; i++)
        {
            Quaternion r = Quaternion.Normalize(platformP[i] * platformQ[i]);
            Vector3 v = Vector3.Transform(platformA[i], r);
            sum += v.X + v.Y + v.Z;
        }
        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("Rotations")]
    public double DoubleRotations()
    {
        double sum = 0;
        for (int i = 0; i < Count; i++)
        {
            XQuaternion r = p[i] * q[i];
            // Changes r in place, so it has to come before the rotation below.
            r.Normalise();
            XVector3D v = r * a[i];
            // Using all three components makes the result depend on the whole rotated vector.
            sum += v.x + v.y + v.z;
        }
        return sum;
    }
}
