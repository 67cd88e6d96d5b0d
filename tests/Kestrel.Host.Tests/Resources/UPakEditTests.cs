/*
 * Tests adding and removing entries in an existing pack file, and that an edit either takes effect
 * whole or leaves the file's bytes unchanged. Most tests build a pack of four known payloads with
 * MakePack, edit it through UPak, and then either compare the raw bytes or reopen the file with
 * AssertParsesWith. Failures part way are forced by handing UPak a FaultyStream in place of its
 * temporary file. The last test runs two child processes that edit one pack at the same time.
 */
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Resources;

public sealed class UPakEditTests : IDisposable
{
    private const string Key = "EditKeyForTests!";
    private readonly TempDir m_Dir = new();
    /// <summary>
    /// The order of these entries is the order of the records in the pack, and tests take the
    /// expected names from Keys, so reordering them changes what "first" or "fourth" stands for.
    /// </summary>
    private readonly Dictionary<string, byte[]> m_Payloads = new()
    {
        ["first"] = Bytes(25000, 1),
        ["second"] = Bytes(300, 2),
        ["third"] = Bytes(10240, 3),
        ["fourth"] = Bytes(15000, 4),
    };

    public UPakEditTests() => AppConst.PakEncryptKey = Key;

    public void Dispose() => m_Dir.Dispose();

    /// <summary>
    /// Repeatable data that differs by seed, so a payload read from the wrong place is noticed. The
    /// cast keeps the low eight bits: index 9 with seed 1 gives 280, stored as 24.
    /// </summary>
    private static byte[] Bytes(int n, int seed) => Enumerable.Range(0, n).Select(i => (byte)(i * 31 + seed)).ToArray();

    /// <summary>
    /// Lays the records out with PakLayout instead of UPak, so the starting file does not depend on
    /// the code being tested. Each version is the payload's length, which makes the versions differ
    /// too.
    /// </summary>
    private string MakePack()
    {
        var layout = new PakLayout(Key);
        foreach (var (name, data) in m_Payloads) layout.Record(name, data, version: (uint)data.Length);
        return layout.SaveTo(m_Dir["edit.tpk"]);
    }

    /// <summary>
    /// Reopens the file and checks that its records lie end to end: each starts where the one
    /// before it ended, and the last ends at the file's length, so neither a gap nor leftover bytes
    /// pass. Contents are compared just for names found in payloads. The pack needs at least one
    /// entry, because with none the position stays 0 and can't equal the length of a file that has
    /// a header.
    /// </summary>
    private static void AssertParsesWith(string path, IEnumerable<string> names, IReadOnlyDictionary<string, byte[]> payloads)
    {
        var pak = UPak.CreateFromFile(path);
        Assert.Equal(names, pak.GetAllEntries().Select(e => e.filename));
        long pos = pak.GetAllEntries().FirstOrDefault()?.startPos ?? 0;
        foreach (var e in pak.GetAllEntries())
        {
            Assert.Equal(pos, e.startPos);
            pos += e.totalLength;
            if (payloads.TryGetValue(e.filename, out var expected)) Assert.Equal(expected, pak.LoadFile(e.filename));
        }
        Assert.Equal(new FileInfo(path).Length, pos);
    }

    /// <summary>
    /// The three names cover a record with others after it, one in the middle, and the last one,
    /// where nothing has to move.
    /// </summary>
    [Theory]
    [InlineData("first")]
    [InlineData("third")]
    [InlineData("fourth")]
    public void Removing_moves_later_records_down_and_shortens_the_file(string removed)
    {
        var path = MakePack();
        var pak = UPak.CreateFromFile(path);
        long before = new FileInfo(path).Length;
        // Taken before the removal, since the entry is gone afterwards. It covers the record's
        // header as well as its data, and the file must shrink by exactly that.
        long total = pak.GetFile(removed)!.totalLength;

        pak.RemoveFile(removed);

        Assert.Equal(before - total, new FileInfo(path).Length);
        Assert.Null(pak.GetFile(removed));
        AssertParsesWith(path, m_Payloads.Keys.Where(k => k != removed), m_Payloads);
    }

    /// <summary>
    /// "First" differs from the stored "first" only in case, so this also checks that names are
    /// matched exactly.
    /// </summary>
    [Fact]
    public void Removing_an_absent_name_changes_nothing()
    {
        var path = MakePack();
        var bytes = File.ReadAllBytes(path);
        UPak.CreateFromFile(path).RemoveFile("First");
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    /// <summary>
    /// A replaced entry does not keep its place: the old record goes and the new one is written at
    /// the end, so "second" moves behind "fourth".
    /// </summary>
    [Fact]
    public void Adding_a_present_name_replaces_it_with_a_last_record()
    {
        var path = MakePack();
        var source = m_Dir.Write("new.bin", Bytes(12345, 9));
        var pak = UPak.CreateFromFile(path);

        pak.AddFile(source, "second", 77, false);

        Assert.Equal(["first", "third", "fourth", "second"], pak.GetAllEntries().Select(e => e.filename));
        Assert.Equal(77u, pak.GetFile("second")!.version);
        AssertParsesWith(path, ["first", "third", "fourth", "second"], new Dictionary<string, byte[]>(m_Payloads) { ["second"] = Bytes(12345, 9) });
    }

    /// <summary>
    /// The pack's key differs from the one the constructor puts in AppConst, so matching bytes
    /// prove that the key stored in the file was used. Five bytes are padded with zeros to one
    /// 16-byte block, and as the original length is not kept, loading returns all 16.
    /// </summary>
    [Fact]
    public void Adding_an_encrypted_file_stores_the_cipher_under_the_packs_own_key()
    {
        var path = new PakLayout("PacksOwnKey16Chr").Record("x", [1]).SaveTo(m_Dir["own.tpk"]);
        var source = m_Dir.Write("s.txt", "12345"u8.ToArray());
        var pak = UPak.CreateFromFile(path);

        pak.AddFile(source, "s.txt", 1, true);

        var e = pak.GetFile("s.txt")!;
        Assert.Equal(16, e.length);
        Assert.Equal(1, e.isEncrypt);
        using var f = File.OpenRead(path);
        var stored = new byte[16];
        f.Position = e.offset;
        f.ReadExactly(stored);
        Assert.Equal(AesHelper.Encrypt("12345"u8.ToArray(), "PacksOwnKey16Chr"), stored);
        Assert.Equal([.. "12345"u8, .. new byte[11]], pak.LoadFile("s.txt")!);
    }

    /// <summary>
    /// A pack may hold one name more than once. Adding "dup" drops both old records, not just the
    /// one a lookup finds, and leaves a single new one after "other".
    /// </summary>
    [Fact]
    public void Adding_replaces_every_older_record_of_the_name()
    {
        var path = new PakLayout(Key).Record("dup", [1]).Record("other", [2]).Record("dup", [3]).SaveTo(m_Dir["dup.tpk"]);
        var pak = UPak.CreateFromFile(path);
        pak.AddFile(m_Dir.Write("n", [4]), "dup", 2, false);
        AssertParsesWith(path, ["other", "dup"], new Dictionary<string, byte[]> { ["other"] = [2], ["dup"] = [4] });
    }

    /// <summary>
    /// "second" is already in the pack, so removing the old record before looking at the source
    /// would show up as changed bytes.
    /// </summary>
    [Fact]
    public void A_missing_source_fails_before_the_pack_is_touched()
    {
        var path = MakePack();
        var bytes = File.ReadAllBytes(path);
        var pak = UPak.CreateFromFile(path);
        Assert.Throws<FileNotFoundException>(() => pak.AddFile(m_Dir["missing.bin"], "second", 1, false));
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_read_error_while_appending_leaves_the_pack_as_it_was()
    {
        // Reading this file fails with an I/O error at the first byte, after the new record header is written.
        const string unreadable = "/proc/self/mem";
        if (!File.Exists(unreadable)) return;
        var path = MakePack();
        var bytes = File.ReadAllBytes(path);
        var pak = UPak.CreateFromFile(path);

        // Throws accepts exactly this type and no subclass, so a FileNotFoundException would fail
        // the test.
        var e = Assert.Throws<IOException>(() => pak.AddFile(unreadable, "second", 1, false));

        Assert.Contains("the pack is as it was", e.Message);
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The stale view still has "third" at its old position, which is too high by the whole length
    /// of the removed "first" record. Cutting there would damage the pack, so an edit has to read
    /// the file again before it works out positions.
    /// </summary>
    [Fact]
    public void Editing_through_a_stale_view_uses_the_file_as_it_is_now()
    {
        var path = MakePack();
        var stale = UPak.CreateFromFile(path);
        UPak.CreateFromFile(path).RemoveFile("first");

        stale.RemoveFile("third");

        AssertParsesWith(path, ["second", "fourth"], m_Payloads);
    }

    /// <summary>
    /// Three refusals: a pack that was not opened from a file, an empty entry name, and a pack
    /// added to itself as the source.
    /// </summary>
    [Fact]
    public void A_pack_being_built_and_a_nameless_entry_cannot_be_edited()
    {
        Assert.Throws<InvalidOperationException>(() => new UPak().RemoveFile("x"));
        var pak = UPak.CreateFromFile(MakePack());
        Assert.Throws<ArgumentException>(() => pak.AddFile(m_Dir.Write("a", [1]), "", 0, false));
        Assert.Throws<ArgumentException>(() => pak.AddFile(pak.FileName, "self", 0, false));
    }

    /// <summary>
    /// The write numbers count the calls UPak makes to its output stream. If UPak splits its writes
    /// differently, the failures land elsewhere and the descriptions here no longer fit.
    /// </summary>
    public static TheoryData<string, bool, int, int, bool> EditFaults() => new()
    {
        // description, add (else remove), failing write (1-based), bytes that reach the file before it fails, cut off (not an I/O error)
        { "remove: first step", false, 1, 0, false },
        { "remove: a step inside the first record, half written", false, 2, 6000, false },
        { "remove: a step inside the fourth record", false, 7, 0, false },
        { "remove: cut off inside the third record", false, 5, 100, true },
        { "add: while copying the kept records", true, 4, 10, false },
        { "add: cut off while writing the new record", true, 10, 3, true },
    };

    [Theory]
    [MemberData(nameof(EditFaults))]
    public void An_edit_that_fails_or_is_cut_off_part_way_leaves_the_pack_as_it_was(string what, bool add, int failingWrite, int partial, bool cutOff)
    {
        var path = MakePack();
        var bytes = File.ReadAllBytes(path);
        var source = m_Dir.Write("new.bin", Bytes(12345, 9));
        var pak = UPak.CreateFromFile(path);
        // UPak calls this with the path of its temporary file and writes the edited pack to the
        // stream it returns.
        Func<string, Stream> faulty = temp => new FaultyStream(new FileStream(temp, FileMode.Create, FileAccess.ReadWrite), failingWrite, partial, cutOff);

        var e = Record.Exception(() =>
        {
            if (add) pak.AddFile(source, "second", 5, false, faulty);
            else pak.RemoveFile("second", faulty);
        });

        // Also fails when the edit makes fewer writes than failingWrite, since then nothing is
        // thrown; the description names the case.
        Assert.True(e is not null, what);
        // The message is added to I/O errors only. A cut-off raises another kind of exception, so
        // there just the file is checked.
        if (!cutOff) Assert.Contains("the pack is as it was", e.Message);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        AssertParsesWith(path, m_Payloads.Keys, m_Payloads);
        // The temporary file must be gone as well, so that failed edits do not pile up beside the
        // pack.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.part-*"));
    }

    /// <summary>A stream over a file whose n-th write fails after letting some bytes through: with an I/O
    /// error, or cut off as when the process is stopped.</summary>
    private sealed class FaultyStream(FileStream inner, int failingWrite, int partial, bool cutOff) : Stream
    {
        private int m_Writes;

        /// <summary>
        /// Stream's own span and single-byte writes end up here too, so they are counted as well.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The count is raised before the comparison, so 1 means the first write. Just that one
            // write fails, and later ones go through.
            if (++m_Writes == failingWrite)
            {
                // Lets at most the given number of bytes through and flushes them, so the file
                // really is half written when the exception leaves.
                inner.Write(buffer, offset, Math.Min(partial, count));
                inner.Flush();
                throw cutOff ? new OperationCanceledException("simulated stop") : new IOException("simulated write failure");
            }
            inner.Write(buffer, offset, count);
        }

        public override void SetLength(long value) => inner.SetLength(value);
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void Flush() => inner.Flush();
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// Each child opens the pack once and makes 25 edits, so its view goes stale whenever the other
    /// one writes. An edit based on an old state of the file would lose the other's entries. The
    /// start file makes the children begin together, so that their edits overlap.
    /// </summary>
    [Fact]
    public void Edits_from_two_processes_at_once_are_all_kept()
    {
        var path = MakePack();
        string start = m_Dir["start"];
        const int Each = 25;
        var children = new[] { "left", "right" }.Select(prefix =>
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(TestProgram).Assembly.Location, PakEditProgram.NAME, path, Key, prefix, Each.ToString(System.Globalization.CultureInfo.InvariantCulture), start })
                psi.ArgumentList.Add(a);
            return System.Diagnostics.Process.Start(psi)!;
        }).ToArray();
        Thread.Sleep(500); // both runtimes up and waiting
        File.WriteAllText(start, "go");
        foreach (var child in children)
        {
            using (child)
            {
                Assert.True(child.WaitForExit(TimeSpan.FromSeconds(120)), "an editing process did not finish");
                // The child's error output becomes the failure message, as its exceptions are not
                // visible here otherwise.
                Assert.True(child.ExitCode == 0, child.StandardError.ReadToEnd());
            }
        }

        var names = UPak.CreateFromFile(path).GetAllEntries().Select(e => e.filename).ToHashSet();
        foreach (var prefix in new[] { "left", "right" })
            for (int i = 0; i < Each; i++) Assert.Contains($"{prefix}-{i}", names);
        // The first argument is the larger set: the four original names must be among those found.
        Assert.Subset(names, m_Payloads.Keys.ToHashSet());
    }
}
