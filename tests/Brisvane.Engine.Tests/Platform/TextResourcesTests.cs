/*
 * Checks that text resources are looked up by exact name across several assemblies, using a fake
 * Assembly that serves byte arrays from memory.
 */
using System.Reflection;
using System.Text;
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

public sealed class TextResourcesTests
{
    [Fact]
    public void Finds_text_by_logical_name_in_the_assemblies_in_order()
    {
        // Both assemblies hold quillrot/levelsData, and the one passed first must win over the
        // text "shadowed".
        var game = new ResourceAssembly(("quillrot/levelsData", Encoding.UTF8.GetBytes("{\"groups\":[]}")));
        var content = new ResourceAssembly(
            ("Json/cfg/AdCfg", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("caf\u00e9")]),
            ("quillrot/levelsData", Encoding.UTF8.GetBytes("shadowed")));
        var resources = new TextResources(game, content);

        Assert.Equal("{\"groups\":[]}", resources.LoadText("quillrot/levelsData"));
        // The stored bytes begin with a UTF-8 byte order mark, which must not show up as a first
        // character of the text.
        Assert.Equal("caf\u00e9", resources.LoadText("Json/cfg/AdCfg"));
        Assert.True(resources.Contains("Json/cfg/AdCfg"));
        Assert.False(resources.Contains("json/cfg/adcfg"));
    }

    [Fact]
    public void A_missing_resource_is_logged_and_gives_null()
    {
        var log = new MemoryLogSink();
        using var scope = Log.Scope(log);

        Assert.Null(new TextResources(new ResourceAssembly()).LoadText("quillrot/levelsData"));

        Assert.True(log.Contains(LogLevel.Error, "Resource \"quillrot/levelsData\" not found"));
    }

    /// <summary>An assembly that embeds exactly the given resources.</summary>
    private sealed class ResourceAssembly(params (string Name, byte[] Bytes)[] resources) : Assembly
    {
        /// <summary>
        /// Gives null for an unknown name, as a real assembly does, which is what the
        /// missing-resource test relies on. Each call opens a fresh read-only stream, so repeated
        /// loads start at the first byte.
        /// </summary>
        public override Stream? GetManifestResourceStream(string name) =>
            resources.Where(r => r.Name == name).Select(r => new MemoryStream(r.Bytes, writable: false)).FirstOrDefault();

        public override string[] GetManifestResourceNames() => resources.Select(r => r.Name).ToArray();
    }
}
