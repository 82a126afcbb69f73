/*
 * Feeds ProcessMemory.Parse a made-up listing in the format of Linux's smaps and checks which
 * total each mapping's memory lands in. A header line with an address range names the mapping, and
 * the Rss line after it gives the amount in kB, which the parser returns in bytes. The sample is
 * fixed text, so the result does not depend on the machine.
 */
using Brisvane.Engine.RaylibHost;

namespace Brisvane.Tests.Smoke;

/// <summary>The memory report adds up each mapping's resident size under what the mapping is.</summary>
public sealed class ProcessMemoryTests
{
    [Fact]
    public void Resident_sizes_are_added_up_by_what_each_mapping_is()
    {
        // Size, Shared_Clean and VmFlags lines are mixed in to show that only Rss counts: the
        // heap's Size is 131072 kB, but 81920 is expected.
        string[] smaps =
        [
            "55d1c0a00000-55d1c8a00000 rw-p 00000000 00:00 0                          [heap]",
            "Size:             131072 kB",
            "Rss:               81920 kB",
            "Shared_Clean:          0 kB",
            "7f0000000000-7f0001000000 rw-p 00000000 00:00 0 ",
            "Rss:               16384 kB",
            "7f1000000000-7f1003000000 r-xp 00000000 08:01 1234                       /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "Rss:               49152 kB",
            "7f2000000000-7f2000800000 r-xp 00000000 08:01 99                         /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
            "Rss:                8192 kB",
            "7f3000000000-7f3000400000 rw-s 00000000 00:01 7                          /memfd:doublemapper (deleted)",
            "Rss:                4096 kB",
            "7f4000000000-7f4000c00000 r--p 00000000 08:01 55                         /usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.0/System.Private.CoreLib.dll",
            "Rss:               12288 kB",
            "7f5000000000-7f5000800000 rw-s 00000000 00:01 32769                      /SYSV00000000 (deleted)",
            "Rss:                8100 kB",
            "7f6000000000-7f6000100000 r-xp 00000000 08:01 77                         /usr/lib/x86_64-linux-gnu/libc.so.6",
            "Rss:                1600 kB",
            "7ffd00000000-7ffd00021000 rw-p 00000000 00:00 0                          [stack]",
            "Rss:                 132 kB",
            "VmFlags: rd wr mr mw me gd ac",
        ];

        var m = ProcessMemory.Parse(smaps);

        Assert.Equal(81920L * 1024, m.NativeHeap);
        // The mapping with no name and the stack share this total: 16384 + 132 = 16516 kB.
        Assert.Equal((16384L + 132) * 1024, m.OtherAnonymous);
        Assert.Equal((49152L + 8192) * 1024, m.GlDriverCode);
        Assert.Equal(4096L * 1024, m.JitCode);
        Assert.Equal(12288L * 1024, m.Assemblies);
        Assert.Equal(8100L * 1024, m.SharedImage);
        // libc lies in the same folder as libLLVM but is counted here, so the folder alone does
        // not decide the group.
        Assert.Equal(1600L * 1024, m.OtherFiles);
        // The groups must not overlap or lose a mapping; here they add up to 181864 kB.
        Assert.Equal(m.NativeHeap + m.OtherAnonymous + m.GlDriverCode + m.JitCode + m.Assemblies + m.SharedImage + m.OtherFiles, m.Total);
    }
}
