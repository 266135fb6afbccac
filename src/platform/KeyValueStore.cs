namespace Vezi.Platform;

/// <summary>The persistent store of texts and whole numbers under text keys.</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    /// <summary>Stores every text of <paramref name="values"/>, all or none: a failure part-way leaves every key as it was.</summary>
    void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values);
}

/// <summary>
/// The world's store: the one place where a write or a read that the store below refuses (a full disk, a file gone
/// bad) is caught. A refused write costs one warning and answers false; a read that throws costs one warning for its
/// key and answers the default value. Neither throws, so no step after it is skipped and no component is switched
/// off for it. A caller that saved for the player tells the player from the answer.
/// </summary>
public sealed class GuardedStore : IKeyValueStore
{
    private readonly IKeyValueStore _inner;
    private readonly Log _log;

    internal GuardedStore(IKeyValueStore inner, Log log)
    {
        _inner = inner;
        _log = log;
    }

    /// <summary>The store the writes go to.</summary>
    public IKeyValueStore Inner => _inner;

    internal Log Log => _log;

    /// <summary>Called after each write the store took: the session's settings it refused before are written again then.</summary>
    internal Action? Took;

    /// <summary>Writes refused so far.</summary>
    public int FailedWrites { get; private set; }

    /// <summary>Reads refused so far.</summary>
    public int FailedReads { get; private set; }

    // A key whose read failed is told once: a reader that asks each time it is shown adds no warning per look.
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);

    public bool HasKey(string key)
    {
        try { return _inner.HasKey(key); }
        catch (Exception e) { return ReadRefused(key, e, false); }
    }

    public string GetString(string key, string defaultValue = "")
    {
        try { return _inner.GetString(key, defaultValue); }
        catch (Exception e) { return ReadRefused(key, e, defaultValue); }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        try { return _inner.GetInt(key, defaultValue); }
        catch (Exception e) { return ReadRefused(key, e, defaultValue); }
    }

    private T ReadRefused<T>(string key, Exception e, T defaultValue)
    {
        FailedReads++;
        if (_unreadable.Add(key ?? ""))
            _log.Warn($"the store could not read \"{key}\": {e.Message}; it reads as missing");
        return defaultValue;
    }

    /// <summary>Stores a text; false (with a warning) when the store refused it and the key keeps what it had.</summary>
    public bool SetString(string key, string value)
    {
        try { _inner.SetString(key, value); }
        catch (Exception e) { return Refused(key, e); }
        return Taken();
    }

    /// <summary>Stores a number; false (with a warning) when the store refused it and the key keeps what it had.</summary>
    public bool SetInt(string key, int value)
    {
        try { _inner.SetInt(key, value); }
        catch (Exception e) { return Refused(key, e); }
        return Taken();
    }

    /// <summary>Removes a key; false (with a warning) when the store refused it and the key keeps what it had.</summary>
    public bool DeleteKey(string key)
    {
        try { _inner.DeleteKey(key); }
        catch (Exception e) { return Refused(key, e); }
        return Taken();
    }

    /// <summary>Stores every text, all or none; false (with a warning) when the store refused them and every key keeps what it had.</summary>
    public bool SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        try { _inner.SetStrings(values); }
        catch (Exception e)
        {
            FailedWrites++;
            string first = values.Count > 0 ? values[0].Key : "";
            _log.Warn($"the store could not write {(values.Count == 1 ? "1 value" : values.Count + " values")} at once (\"{first}\" first): {e.Message}; every one is left as it was");
            return false;
        }
        return Taken();
    }

    private bool Taken()
    {
        Took?.Invoke();
        return true;
    }

    void IKeyValueStore.SetString(string key, string value) => SetString(key, value);
    void IKeyValueStore.SetInt(string key, int value) => SetInt(key, value);
    void IKeyValueStore.DeleteKey(string key) => DeleteKey(key);
    void IKeyValueStore.SetStrings(IReadOnlyList<KeyValuePair<string, string>> values) => SetStrings(values);

    private bool Refused(string key, Exception e)
    {
        FailedWrites++;
        _log.Warn($"the store could not write \"{key}\": {e.Message}; it keeps what it had");
        return false;
    }
}

/// <summary>
/// The settings of one session (the options, the language, the game's marks and counts): every reader reads them
/// here and every writer writes through here, so what the game last set is what it reads for the rest of the session,
/// whether or not the store took it. A value the store refused (one warning, from the store) is held in memory; a
/// value it took is its copy, read back from it. Diary records never come here: a refused save stays refused.
/// </summary>
public sealed class SessionSettings
{
    private readonly GuardedStore _store;
    // What the store refused, by key: a text, a boxed number, or null for a key removed.
    private readonly Dictionary<string, object?> _held = new(StringComparer.Ordinal);
    private bool _writingAgain;

    internal SessionSettings(GuardedStore store)
    {
        _store = store;
        // The disk may have room again: a setting it refused is written at the next write it takes.
        store.Took += () => WriteHeld();
    }

    /// <summary>The keys whose value lives only in memory this session: the store refused their last write.</summary>
    public IReadOnlyCollection<string> Held => _held.Keys;

    /// <summary>A setting was refused and the player has not been told yet (once a session: <see cref="Told"/>).</summary>
    public bool Untold { get; private set; }

    /// <summary>The player was told that a setting holds for this session only.</summary>
    public void Told() => Untold = false;

    private bool _toldOnce;

    public bool HasKey(string key) => _held.TryGetValue(key, out var v) ? v != null : _store.HasKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _held.TryGetValue(key, out var v) ? v as string ?? defaultValue : _store.GetString(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) =>
        _held.TryGetValue(key, out var v) ? v is int i ? i : defaultValue : _store.GetInt(key, defaultValue);

    /// <summary>Sets a text for the session; false when the store did not take it (it holds for the session all the same).</summary>
    public bool SetString(string key, string value)
    {
        _held.Remove(key); // an older value held must not be written over this one
        return Kept(key, value, _store.SetString(key, value));
    }

    /// <summary>Sets a number for the session; false when the store did not take it (it holds for the session all the same).</summary>
    public bool SetInt(string key, int value)
    {
        _held.Remove(key);
        return Kept(key, value, _store.SetInt(key, value));
    }

    /// <summary>Removes a setting for the session; false when the store kept it (it reads as missing all the same).</summary>
    public bool DeleteKey(string key)
    {
        _held.Remove(key);
        return Kept(key, null, _store.DeleteKey(key));
    }

    private bool Kept(string key, object? value, bool stored)
    {
        if (stored) return true;
        _held[key] = value;
        if (!_toldOnce) Untold = _toldOnce = true;
        return false;
    }

    /// <summary>
    /// Writes every held setting again (the game does at quit, and after each write the store takes); answers the
    /// keys the store still refuses. A refusal here adds no warning: each was told when it was first refused.
    /// </summary>
    public IReadOnlyCollection<string> WriteHeld()
    {
        if (_held.Count == 0 || _writingAgain) return _held.Keys;
        _writingAgain = true;
        var written = new List<string>();
        try
        {
            foreach (var (key, value) in _held.ToList())
            {
                try
                {
                    switch (value)
                    {
                        case string text: _store.Inner.SetString(key, text); break;
                        case int number: _store.Inner.SetInt(key, number); break;
                        default: _store.Inner.DeleteKey(key); break;
                    }
                }
                catch (Exception) { break; } // the store still refuses: the rest waits for the next write it takes
                _held.Remove(key);
                written.Add(key);
            }
        }
        finally { _writingAgain = false; }
        if (written.Count > 0) _store.Log.Info("store", "held settings written now: " + string.Join(", ", written));
        return _held.Keys;
    }
}

/// <summary>A store that lives as long as the object: for tests.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public void SetInt(string key, int value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);

    /// <summary>A row read back from a store file: its text, else its number.</summary>
    internal void Put(string key, string? s, long? i)
    {
        if (s != null) _values[key] = s;
        else if (i is long n) _values[key] = (int)n;
    }

    public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        // Checked whole before anything changes: nothing can fail once the first value is in.
        foreach (var (key, value) in values)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
        }
        foreach (var (key, value) in values) _values[key] = value;
    }
}

/// <summary>
/// A store over another whose writes can be made to fail as a full disk would: for the runner's
/// <c>--fail-writes</c>, the random player and tests. A failed write throws <see cref="IOException"/> and leaves the
/// inner store as it was.
/// </summary>
public sealed class FaultyStore : IKeyValueStore
{
    private readonly IKeyValueStore _inner;
    private readonly List<(string prefix, int left)> _faults = new();

    public FaultyStore(IKeyValueStore inner) => _inner = inner;

    public IKeyValueStore Inner => _inner;

    /// <summary>Writes failed so far.</summary>
    public int Failed { get; private set; }

    /// <summary>Writes still to fail, over every prefix.</summary>
    public int Pending
    {
        get
        {
            int n = 0;
            foreach (var f in _faults) n += f.left;
            return n;
        }
    }

    /// <summary>
    /// The next <paramref name="count"/> writes (<see cref="SetString"/>, <see cref="SetInt"/>, <see cref="DeleteKey"/>,
    /// <see cref="SetStrings"/>) to a key that starts with <paramref name="keyPrefix"/> ("" for every key) fail.
    /// A batch is one write, failing whole when any of its keys matches.
    /// </summary>
    public void FailWrites(string keyPrefix, int count)
    {
        ArgumentNullException.ThrowIfNull(keyPrefix);
        if (count > 0) _faults.Add((keyPrefix, count));
    }

    /// <summary>No write fails any more.</summary>
    public void Heal() => _faults.Clear();

    public bool HasKey(string key) => _inner.HasKey(key);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

    public void SetString(string key, string value) { Spend(key); _inner.SetString(key, value); }
    public void SetInt(string key, int value) { Spend(key); _inner.SetInt(key, value); }
    public void DeleteKey(string key) { Spend(key); _inner.DeleteKey(key); }

    public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        for (int i = 0; i < _faults.Count; i++)
        {
            var (prefix, left) = _faults[i];
            foreach (var (key, _) in values)
                if (key != null && key.StartsWith(prefix, StringComparison.Ordinal)) Fail(i, prefix, left);
        }
        _inner.SetStrings(values);
    }

    private void Spend(string key)
    {
        for (int i = 0; i < _faults.Count; i++)
        {
            var (prefix, left) = _faults[i];
            if (key != null && key.StartsWith(prefix, StringComparison.Ordinal)) Fail(i, prefix, left);
        }
    }

    private void Fail(int index, string prefix, int left)
    {
        if (left <= 1) _faults.RemoveAt(index);
        else _faults[index] = (prefix, left - 1);
        Failed++;
        throw new IOException("disk is full");
    }
}
