using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace KorvoUtilities;

/// <summary>
/// A value persisted as one text under one key of the class-wide store. Nothing is read until
/// first use; after that the value lives in memory and every change writes through. Text that
/// does not parse is reported (a breadcrumb and a handled exception), the value falls back to its
/// default, and the stored text stays as it was until the next write.
/// </summary>
public abstract class CachedValue
{
    private static ILocalStorageService _localStorageService = new DefaultLocalStorageService();

    protected readonly string _cacheID;
    protected readonly bool _isEncrypted;
    protected bool _hasSetValue;

    protected CachedValue(string cacheID, bool isEncrypted)
    {
        _cacheID = cacheID ?? throw new ArgumentNullException(nameof(cacheID));
        _isEncrypted = isEncrypted;
    }

    /// <summary>The stored text has been read (or written) once.</summary>
    public bool HaveReadFromDisk { get; protected set; }

    public string CacheID => _cacheID;

    /// <summary>True when the value came from valid stored text or from a write; loads if nothing was read yet.</summary>
    public bool HasSetValue
    {
        get
        {
            if (_hasSetValue) return true;
            if (HaveReadFromDisk) return false;
            LoadFromDisk(false);
            return _hasSetValue;
        }
    }

    /// <summary>Replaces the store of every cached value (later reads and writes; loaded values stay).</summary>
    public static void SetLocalStorageService(ILocalStorageService localStorageService) =>
        _localStorageService = localStorageService ?? throw new ArgumentNullException(nameof(localStorageService));

    public static ILocalStorageService LocalStorageService => _localStorageService;

    public void LoadFromDisk(bool forceReload)
    {
        if (!forceReload && HaveReadFromDisk) return;
        var text = ReadString(_cacheID);
        if (string.IsNullOrEmpty(text))
        {
            SetValueToDefault();
            _hasSetValue = false;
        }
        else
        {
            try
            {
                if (TryParseValueFromCacheString(text))
                {
                    _hasSetValue = true;
                }
                else
                {
                    SetValueToDefault();
                    _hasSetValue = false;
                }
            }
            catch (Exception e)
            {
                ErrorReporter.LeaveBreadcrumb("Failed to parse cached value: \"" + text + "\"");
                ErrorReporter.LogHandledException(e);
                SetValueToDefault();
                _hasSetValue = false;
            }
        }
        HaveReadFromDisk = true;
    }

    public void SaveToDisk()
    {
        var text = GetCacheStringFromValue();
        SaveString(_cacheID, text);
        HaveReadFromDisk = true;
        _hasSetValue = true;
    }

    /// <summary>Not encrypted even when <c>isEncrypted</c>: that only selects the store's "Encrypted" operations.</summary>
    protected string ReadString(string key) =>
        _isEncrypted ? _localStorageService.ReadStringEncrypted(key) : _localStorageService.ReadString(key);

    protected void SaveString(string key, string value)
    {
        if (_isEncrypted) _localStorageService.SaveStringEncrypted(key, value);
        else _localStorageService.SaveString(key, value);
    }

    protected abstract bool TryParseValueFromCacheString(string cacheString);

    protected abstract void SetValueToDefault();

    protected abstract string GetCacheStringFromValue();
}

/// <summary>A cached value of type T stored as T's JSON (so a <see cref="SerializableInt"/> of 3 is {"_value":3}).</summary>
public class CachedValue<T> : CachedValue
{
    private readonly Func<string, T?> _read;
    private readonly Func<T, string> _write;
    protected T _value = default!;

    [RequiresUnreferencedCode(Json.NeedsReflection)]
    [RequiresDynamicCode(Json.NeedsReflection)]
    public CachedValue(string cacheID, bool isEncrypted = false)
        : base(cacheID, isEncrypted)
    {
        _read = text => Json.Deserialize<T>(text);
        _write = value => Json.Serialize(value);
    }

    /// <summary>Reads and writes T with the compiler's JSON metadata (a source-generated context's).</summary>
    public CachedValue(string cacheID, JsonTypeInfo<T> metadata, bool isEncrypted = false)
        : base(cacheID, isEncrypted)
    {
        _read = text => Json.Deserialize(text, metadata);
        _write = value => Json.Serialize(value, metadata);
    }

    public T Value
    {
        get
        {
            if (!HaveReadFromDisk) LoadFromDisk(false);
            return _value;
        }
        set
        {
            _value = value;
            SaveToDisk();
        }
    }

    protected override void SetValueToDefault() => _value = default!;

    /// <summary>Reads T from the text; malformed text throws (and is reported by the caller).</summary>
    protected override bool TryParseValueFromCacheString(string cacheString)
    {
        _value = _read(cacheString)!;
        return true;
    }

    /// <summary>T as JSON; a T that writes as "{}" cannot be stored and throws <see cref="MalformedJsonException"/>.</summary>
    protected override string GetCacheStringFromValue()
    {
        var json = _write(_value);
        if (json == "{}") throw new MalformedJsonException("Failed To Parse Json For Type : " + typeof(T).FullName);
        return json;
    }
}

/// <summary>A list persisted under one key as {"list":[...]}; every change loads, changes and saves.</summary>
public class CachedList<T> : CachedValue, IList<T>
{
    private readonly Func<string, CachedJsonList?> _read;
    private readonly Func<CachedJsonList, string> _write;
    private CachedJsonList _jsonList = new();

    [RequiresUnreferencedCode(Json.NeedsReflection)]
    [RequiresDynamicCode(Json.NeedsReflection)]
    public CachedList(string cacheID, bool isEncrypted = false)
        : base(cacheID, isEncrypted)
    {
        _read = text => Json.Deserialize<CachedJsonList>(text);
        _write = list => Json.Serialize(list);
    }

    private List<T> List
    {
        get
        {
            LoadFromDisk(false);
            return _jsonList.list;
        }
    }

    public int Count => List.Count;

    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => List[index];
        set
        {
            List[index] = value;
            SaveToDisk();
        }
    }

    public void Add(T item)
    {
        List.Add(item);
        SaveToDisk();
    }

    public void AddRange(IEnumerable<T> collection)
    {
        List.AddRange(collection);
        SaveToDisk();
    }

    public void Insert(int index, T item)
    {
        List.Insert(index, item);
        SaveToDisk();
    }

    public void InsertRange(int startIdx, IEnumerable<T> toInsert)
    {
        List.InsertRange(startIdx, toInsert);
        SaveToDisk();
    }

    public void RemoveAt(int index)
    {
        List.RemoveAt(index);
        SaveToDisk();
    }

    public void RemoveRange(int startIdx, int count)
    {
        List.RemoveRange(startIdx, count);
        SaveToDisk();
    }

    public bool Remove(T item)
    {
        if (!List.Remove(item)) return false;
        SaveToDisk();
        return true;
    }

    public void Clear()
    {
        List.Clear();
        SaveToDisk();
    }

    public int IndexOf(T item) => List.IndexOf(item);

    public bool Contains(T item) => List.Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => List.CopyTo(array, arrayIndex);

    public T[] ToArray() => List.ToArray();

    public IEnumerator<T> GetEnumerator() => List.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected override bool TryParseValueFromCacheString(string cacheString)
    {
        var parsed = _read(cacheString);
        if (parsed?.list is null) return false;
        _jsonList = parsed;
        return true;
    }

    protected override void SetValueToDefault() => _jsonList = new CachedJsonList();

    protected override string GetCacheStringFromValue() => _write(_jsonList);

    private sealed class CachedJsonList : JsonList<T>
    {
    }
}

/// <summary>A dictionary persisted under one key as {"_keys":[...],"_values":[...]}; every change loads, changes and saves.</summary>
public class CachedDictionary<TKey, TValue> : CachedValue, IDictionary<TKey, TValue> where TKey : notnull
{
    private readonly Func<string, CachedJsonDictionary?> _read;
    private readonly Func<CachedJsonDictionary, string> _write;
    private CachedJsonDictionary _jsonDict = new();

    [RequiresUnreferencedCode(Json.NeedsReflection)]
    [RequiresDynamicCode(Json.NeedsReflection)]
    public CachedDictionary(string cacheID, bool isEncrypted = false)
        : base(cacheID, isEncrypted)
    {
        _read = text => Json.Deserialize<CachedJsonDictionary>(text);
        _write = dictionary => Json.Serialize(dictionary);
    }

    private Dictionary<TKey, TValue> Dict
    {
        get
        {
            LoadFromDisk(false);
            return _jsonDict.dictionary;
        }
    }

    public TValue this[TKey key]
    {
        get => Dict[key];
        set
        {
            Dict[key] = value;
            SaveToDisk();
        }
    }

    public ICollection<TKey> Keys => Dict.Keys;

    public ICollection<TValue> Values => Dict.Values;

    public int Count => Dict.Count;

    public bool IsReadOnly => false;

    public void Add(TKey key, TValue value)
    {
        Dict.Add(key, value);
        SaveToDisk();
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public bool Remove(TKey key)
    {
        var removed = Dict.Remove(key);
        SaveToDisk();
        return removed;
    }

    public bool Remove(KeyValuePair<TKey, TValue> item)
    {
        if (!Contains(item)) return false;
        return Remove(item.Key);
    }

    public void Clear()
    {
        Dict.Clear();
        SaveToDisk();
    }

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)Dict).Contains(item);

    public bool ContainsKey(TKey key) => Dict.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue value) => Dict.TryGetValue(key, out value!);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)Dict).CopyTo(array, arrayIndex);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => Dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected override bool TryParseValueFromCacheString(string cacheString)
    {
        var parsed = _read(cacheString);
        if (parsed is null) return false;
        _jsonDict = parsed;
        return true;
    }

    protected override void SetValueToDefault() => _jsonDict = new CachedJsonDictionary();

    protected override string GetCacheStringFromValue() => _write(_jsonDict);

    private sealed class CachedJsonDictionary : JsonDictionary<TKey, TValue>
    {
    }
}
