/*
 * Runs the content build on a small game folder and checks what becomes of its message
 * definitions. The constructor writes the source tree under a temporary root of its own for the
 * test, and Dispose removes it. After a build, Descriptor takes the stored bytes straight from the
 * bundle file, and a real Lua state loads them and sends a message through encode and decode. The
 * remaining tests provoke ContentBuildException and check which file or bundle its message names.
 */
using Kestrel.Engine;
using Kestrel.Lua;
using Kestrel.Lua.Protobuf;
using Kestrel.Tools.Content;

namespace Kestrel.Tools.Tests.Content;

/// <summary>The content build's message definitions: "Proto/*.proto" become descriptor sets in the bundle "proto", which the real "pb" module loads.</summary>
public sealed class ContentProtoTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "kestrel-proto-" + Guid.NewGuid().ToString("N"));

    public ContentProtoTests()
    {
        Write("game/kestrel.json", """{ "Title": "T", "PakEncryptKey": "ContentTestKey16", "AesCommonKey": ["Cont", "entT", "estA", "es16"] }""");
        Write("game/Proto/chat.proto", """
            syntax = "proto3";
            package chat;
            import "google/protobuf/timestamp.proto";
            import "common/ids.proto";
            message Say { string text = 1; common.RoleId from = 2; google.protobuf.Timestamp at = 3; }
            """);
        // A sub-folder holds imports: compiled into the sets that import it, not a set of its own.
        Write("game/Proto/common/ids.proto", """
            syntax = "proto3";
            package common;
            message RoleId { uint64 value = 1; }
            """);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than turning a passed test into a
        // failed one.
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    private string P(string relative) => Path.Combine(m_Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    /// <summary>
    /// Needs a finished build. The bundle must hold exactly one asset, so this also shows that
    /// common/ids.proto got no set of its own.
    /// </summary>
    private byte[] Descriptor(string asset)
    {
        using var handle = File.OpenHandle(P("out/StreamingAssets/proto"));
        var table = BundleFormat.ReadTable(handle, AppConst.AssetBundleOffset, RandomAccess.GetLength(handle), "proto");
        Assert.Equal([asset + ".pb"], table.Assets.Select(a => a.Name));
        var entry = table.Assets.Single();
        var bytes = new byte[entry.Length];
        // Entry offsets count from the start of the bundle, not of the file, so the leading bytes
        // are added again here.
        RandomAccess.Read(handle, bytes, AppConst.AssetBundleOffset + entry.Offset);
        return bytes;
    }

    [Fact]
    public void Each_proto_becomes_a_descriptor_set_with_its_imports_that_pb_loads_and_a_rebuild_leaves_it_alone()
    {
        new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null);
        var set = Descriptor("chat");

        using var lua = new LuaState(ProtobufModules.AddTo(new LuaStateOptions()));
        lua.SetGlobal("SET", set);
        // The message fills fields whose types come from both imports, so encoding works only if
        // the one loaded set carries the definitions of RoleId and Timestamp too.
        var result = lua.DoString("""
            local pb = require "pb"
            assert(pb.load(SET))
            local bytes = pb.encode("chat.Say", { text = "hi", from = { value = 7 }, at = { seconds = 5 } })
            local back = pb.decode("chat.Say", bytes)
            return back.text, back.from.value, back.at.seconds
            """);
        // Lua numbers may arrive as doubles; 5.0 is cast to 5L so that it compares equal, and
        // other values pass unchanged.
        Assert.Equal(["hi", 7L, 5L], result.Select(v => v is double d ? (object)(long)d : v!));

        var before = File.GetLastWriteTimeUtc(P("out/StreamingAssets/proto"));
        // Without the pause, a rewritten file could carry the same time stamp and pass as
        // untouched.
        Thread.Sleep(20);
        new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null);
        Assert.Equal(before, File.GetLastWriteTimeUtc(P("out/StreamingAssets/proto")));
    }

    /// <summary>
    /// The first text lacks the semicolon after its field; the second imports a file that does not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("syntax = \"proto3\"; message Broken { string text = 1 }")]
    [InlineData("syntax = \"proto3\"; import \"missing.proto\"; message M { Other o = 1; }")]
    public void A_proto_that_does_not_compile_fails_the_build_naming_the_file(string text)
    {
        Write("game/Proto/broken.proto", text);
        var e = Assert.Throws<ContentBuildException>(() => new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null));
        Assert.Contains(P("game/Proto/broken.proto"), e.Message);
        // The valid chat.proto is still in the source, so one bad definition keeps the whole
        // bundle from being written.
        Assert.False(File.Exists(P("out/StreamingAssets/proto")));
    }

    [Fact]
    public void A_bundle_folder_named_like_the_generated_bundle_is_refused()
    {
        // Bundle names are lower case, so the folder Proto would produce "proto", the name the
        // definitions already use.
        Write("game/Bundles/Proto/notes.txt", "x");
        var e = Assert.Throws<ContentBuildException>(() => new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null));
        Assert.Contains("'proto'", e.Message);
    }
}
