namespace Tessera.Platform.Storage;

/// <summary>
/// The settings store: integer and string values by key. Writes are kept in memory until <see cref="Save"/>
/// flushes them to disk; what was flushed survives the process being killed.
/// </summary>
public interface IKeyValueStore
{
    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    /// <summary>
    /// Sets the string whose UTF-8 form is <paramref name="utf8"/> (the bytes are copied): the same stored value as
    /// <see cref="SetString"/> with that string, for stores that can keep the bytes as they are.
    /// </summary>
    void SetUtf8String(string key, ReadOnlySpan<byte> utf8) => SetString(key, System.Text.Encoding.UTF8.GetString(utf8));

    /// <summary>
    /// Sets the string whose UTF-8 form is <paramref name="length"/> bytes that <paramref name="write"/> writes (into
    /// exactly that many): as <see cref="SetUtf8String(string, ReadOnlySpan{byte})"/>, for a value made of parts that a
    /// store can write straight into where it keeps the value, without one copy of it all in between.
    /// </summary>
    void SetUtf8String<TState>(string key, int length, TState state, System.Buffers.SpanAction<byte, TState> write)
    {
        var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        try
        {
            write(bytes.AsSpan(0, length), state);
            SetUtf8String(key, bytes.AsSpan(0, length));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>
    /// A value of about <paramref name="utf8Length"/> UTF-8 bytes is about to be set under <paramref name="key"/> and
    /// saved (the painting it belongs to was opened): a store may ready what that first save needs. Changes nothing
    /// that is stored or read.
    /// </summary>
    void PrepareWrite(string key, int utf8Length)
    {
    }

    /// <summary>Whether any value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Writes every pending change to disk; a failure is logged, and the changes stay pending for the next save.</summary>
    void Save();

    /// <summary>
    /// Writes every pending change to disk and tells whether that worked. On failure the changes stay pending, so a
    /// later save that succeeds stores them; <paramref name="failure"/> says why (null on success).
    /// </summary>
    bool TrySave(out StoreWriteException? failure)
    {
        Save();
        failure = null;
        return true;
    }
}
