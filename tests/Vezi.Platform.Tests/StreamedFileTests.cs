/*
 * Writes one table file into a temporary pack and reads it through the stream that the pack's
 * source opens. One test reads it to the end, the other lets the file grow on disk between opening
 * and reading.
 */
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>A pack file read as it comes (the large tables): whole, with its length, and still within the size limit.</summary>
public class StreamedFileTests
{
    private const string Table = "resources/XML/table.xml";

    [Fact]
    public void A_streamed_file_reads_whole_and_tells_its_length()
    {
        // About 114,000 characters, all ASCII, so the character count can stand for the byte count
        // that the stream's length is compared with.
        var text = "<ItemList>" + string.Concat(Enumerable.Repeat("<Item infoTextID=\"1\" infoText=\"one\" />", 3000)) + "</ItemList>";
        using var pack = new PackFolder((Table, text));
        using var stream = pack.Open().Source.OpenRead(Table)!;

        Assert.Equal(text.Length, stream.Length);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(copy.ToArray()));
        Assert.Equal(stream.Length, stream.Position);
    }

    [Fact]
    public void A_streamed_file_that_grows_past_the_limit_after_it_was_opened_is_refused()
    {
        using var pack = new PackFolder((Table, "<ItemList />"));
        using var stream = pack.Open().Source.OpenRead(Table)!;
        // The stream is still open here, so this second handle has to share reading and writing.
        using (var f = new FileStream(Path.Combine(pack.Root, Table), FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            f.SetLength(PackSource.MaxFileBytes + 1); // sparse: nothing is written

        var buffer = new byte[1 << 20];
        var e = Assert.Throws<ContentFileException>(() => { while (stream.Read(buffer, 0, buffer.Length) > 0) { } });
        Assert.Contains("is larger than 64 MB", e.Message);
    }
}
