namespace Quirk.Engine.Diagnostics;

/// <summary>
/// Where the process's resident memory is at one moment, in bytes: the code (mapped program and
/// library files, and the compiled code the runtime keeps in shared memory), the managed heap
/// (what the collector has committed), the pictures on the GPU (under a software renderer they
/// are ordinary memory; the host reports them) and the rest, native buffers of the libraries.
/// </summary>
public readonly record struct MemorySample(long Resident, long Code, long Managed, long Gpu, long Native)
{
    public static double Mb(long bytes) => bytes / 1048576.0;
}
