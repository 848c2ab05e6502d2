/*
 * The handler is driven directly, without a network: a response is announced, pieces of the body
 * are handed over, and the content is completed or given up. ReceiveData answers whether the
 * transfer may go on, and Complete, Oversized and WriteError tell afterwards how it ended. The
 * tests cover the limit worked out from a list's header, the exact edge of a limit, a restarted
 * response, a reopened file and a file that cannot be created.
 */
using zarn;

namespace Velkor.Tests.update;

/// <summary>A small body from the server lands in its file only up to its limit; a version list's limit comes from its header.</summary>
public sealed class CappedBodyTests
{
    /// <summary>
    /// A list starts with two 32-bit numbers, the version and then the record count, which makes 8
    /// bytes.
    /// </summary>
    static byte[] Header(int version, int count) => [.. BitConverter.GetBytes(version), .. BitConverter.GetBytes(count)];

    /// <summary>
    /// A count of 3 allows the header and three records of the largest size. The greatest permitted
    /// count is still multiplied out, in 64 bits so that the product cannot overflow, while one
    /// more, or a negative count, falls back to the header alone.
    /// </summary>
    public static TheoryData<int, long> Limits => new()
    {
        { -1, CappedFileHandler.ListHeaderLength },
        { 0, CappedFileHandler.ListHeaderLength },
        { 3, CappedFileHandler.ListHeaderLength + 3L * CappedFileHandler.MaxListRecordBytes },
        { CappedFileHandler.MaxListRecords, CappedFileHandler.ListHeaderLength + (long)CappedFileHandler.MaxListRecords * CappedFileHandler.MaxListRecordBytes },
        { CappedFileHandler.MaxListRecords + 1, CappedFileHandler.ListHeaderLength },
        { int.MaxValue, CappedFileHandler.ListHeaderLength },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_lists_limit_follows_its_record_count_and_a_count_no_list_can_have_allows_the_header_only(int count, long limit) =>
        Assert.Equal(limit, CappedFileHandler.ListLimit(Header(7, count)));

    [Fact]
    public void A_header_that_arrives_in_pieces_sets_the_limit_and_a_body_past_it_stops_there()
    {
        using var dir = new TempDir();
        using var handler = CappedFileHandler.ForVersionList(dir["ver"]);
        var header = Header(7, 1);
        var record = new byte[CappedFileHandler.MaxListRecordBytes];

        handler.ReceiveResponse(200, rangeIgnored: false);
        // Three bytes do not yet hold the count, so the limit is still open. The next piece brings
        // the other 5 header bytes and 10 of the record, and the third fills the limit exactly.
        // One byte more is then refused.
        Assert.True(handler.ReceiveData(header[..3], 3));
        Assert.True(handler.ReceiveData([.. header[3..], .. record[..10]], 15));
        Assert.True(handler.ReceiveData(record[10..], record.Length - 10));
        Assert.False(handler.ReceiveData([1], 1));
        // The file is closed before its length is read. The using statement disposes the handler a
        // second time, which it must tolerate.
        handler.Dispose();

        Assert.True(handler.Oversized);
        Assert.False(handler.Complete);
        Assert.Equal(header.Length + record.Length, new FileInfo(dir["ver"]).Length);
    }

    [Fact]
    public void A_second_response_starts_the_file_over_and_the_whole_body_is_complete()
    {
        using var dir = new TempDir();
        using var handler = CappedFileHandler.WithLimit(dir["ver.sig"], 10);

        handler.ReceiveResponse(200, rangeIgnored: false);
        Assert.True(handler.ReceiveData([1, 2, 3, 4, 5, 6], 6));
        // Without a fresh start the 6 old bytes and the 6 new ones would make 12 and pass the
        // limit of 10. Counted anew, 6 and 4 reach it exactly, which is still allowed.
        handler.ReceiveResponse(200, rangeIgnored: false);
        Assert.True(handler.ReceiveData([7, 8, 9, 10, 11, 12], 6));
        Assert.True(handler.ReceiveData([13, 14, 15, 16], 4));
        handler.CompleteContent();

        Assert.True(handler.Complete);
        Assert.False(handler.Oversized);
        Assert.Null(handler.WriteError);
        Assert.Equal([7, 8, 9, 10, 11, 12, 13, 14, 15, 16], File.ReadAllBytes(dir["ver.sig"]));
    }

    [Fact]
    public void A_transfer_given_up_leaves_its_file_free_for_the_next_try()
    {
        using var dir = new TempDir();
        var first = CappedFileHandler.WithLimit(dir["ver.sig"], 10);
        first.ReceiveResponse(200, rangeIgnored: false);
        first.ReceiveData([1, 2], 2);
        // The transfer ends without CompleteContent, so Dispose alone has to release the file for
        // the next handler.
        first.Dispose();

        using var next = CappedFileHandler.WithLimit(dir["ver.sig"], 10);
        next.ReceiveResponse(200, rangeIgnored: false);
        Assert.True(next.ReceiveData([3], 1));
        next.CompleteContent();

        Assert.Null(next.WriteError);
        // The two bytes of the first try are gone: the next response replaces the file and does
        // not append to it.
        Assert.Equal([3], File.ReadAllBytes(dir["ver.sig"]));
    }

    [Fact]
    public void A_file_the_device_cannot_make_is_a_write_error_and_takes_no_data()
    {
        using var dir = new TempDir();
        // The directory "missing" does not exist, so the file cannot be created. The handler has
        // to report that through WriteError instead of throwing, and must not create the
        // directory.
        using var handler = CappedFileHandler.WithLimit(dir["missing/ver.sig"], 10);

        handler.ReceiveResponse(200, rangeIgnored: false);
        var taken = handler.ReceiveData([1, 2], 2);
        handler.CompleteContent();

        Assert.NotNull(handler.WriteError);
        Assert.False(taken);
        Assert.False(handler.Complete);
        Assert.False(handler.Oversized);
        Assert.False(Directory.Exists(dir["missing"]));
    }
}
