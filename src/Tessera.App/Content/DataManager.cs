using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tessera.App.Import;
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Platform.Assets;
using Tessera.Platform.Hosting;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Net;
using Tessera.Platform.Routines;
using Tessera.Platform.Storage;

namespace Tessera.App.Content;

/// <summary>
/// The content manager: loads the catalogue (built-in, downloaded) and the custom paintings with their saved
/// progress at start-up, stores progress and custom paintings, and holds the handles screens pass to one another.
/// </summary>
public sealed partial class DataManager : Singleton<DataManager>
{
    /// <summary>Smallest grid side a photo can be converted to.</summary>
    public const int MinResolution = 32;

    /// <summary>Largest grid side a photo can be converted to.</summary>
    public const int MaxResolution = 96;

    /// <summary>Texture pixels per cell side on the painting screen's large layers.</summary>
    public const int MultiBGScale = 60;

    /// <summary>Slider tint at the smallest grid.</summary>
    public static readonly Color EasyColor = new(0f, 0.6666667f, 0.99607843f, 1f);

    /// <summary>Slider tint at the largest grid.</summary>
    public static readonly Color HardColor = new(0.7490196f, 0.11764706f, 0.18039216f, 1f);

    /// <summary>ID of the category "New".</summary>
    public const int NewCategory = -1;

    /// <summary>Age in seconds up to which a painting is listed under "New".</summary>
    public const double SecondInNewCategory = 604800;

    /// <summary>Folder of the custom painting files in the data folder.</summary>
    public const string CustomPaintingItemFolder = "CustomPaintingItem";

    /// <summary>Folder of the downloaded definition files in the data folder.</summary>
    public const string DownloadPaintingItemFolder = "DownloadPaintingItem";

    /// <summary>
    /// Clock seconds after which a catalogue request that has not finished is given up. The HTTP client has a
    /// shorter time-out of its own; this only keeps start-up from hanging on a client that never reports.
    /// </summary>
    public const double CatalogueRequestGuardSeconds = 15;

    /// <summary>
    /// Real seconds start-up waits for catalogue pages before the library opens (2); later pages download in the
    /// background and join the library as they land.
    /// </summary>
    public double CatalogueStartupSeconds { get; set; } = 2;

    /// <summary>Seconds the download waits when the server answers "too many requests" (429) without saying how long.</summary>
    public const double CatalogueSlowDownSeconds = 2;

    /// <summary>
    /// The longest wait a server's Retry-After (on a 429 or 503) is honoured with: 5 minutes. A server that asks for
    /// longer is not asked again until the next start.
    /// </summary>
    public const double MaxCatalogueRetryAfterSeconds = 300;

    /// <summary>How often one start waits for a server that asks to slow down before it gives up until the next start.</summary>
    public const int MaxCatalogueSlowDowns = 5;

    /// <summary>Most catalogue answers one start asks for, so a server that never says "done" cannot keep it asking.</summary>
    public const int MaxCataloguePagesPerStart = 10_000;

    /// <summary>Raised with the new definition after a custom painting has been stored.</summary>
    public event Action<PaintingItemData>? OnNewCustomPaintingItem;

    /// <summary>Path of the built-in digit strip.</summary>
    public string NumberTexturePath = "Textures\\number";

    private List<Color[]> m_ColorPixels = new();

    /// <summary>Width of one digit image in pixels.</summary>
    public int CustomGridCellWidth { get; private set; }

    /// <summary>Height of one digit image in pixels.</summary>
    public int CustomGridCellHeigh { get; private set; }

    /// <summary>Block pattern of 60 × 60 transparent pixels.</summary>
    public Color[]? OnePixelArray { get; private set; }

    /// <summary>Block pattern of 60 × 60 transparent pixels.</summary>
    public Color[]? OneClearPixelArray { get; private set; }

    /// <summary>Block pattern of 60 × 60: a one-pixel black outline around a transparent square.</summary>
    public Color[]? OneSquareArray { get; private set; }

    /// <summary>Categories in the order of the built-in list, "New" first.</summary>
    public List<NumberCategory>? CategoryList { get; private set; }

    /// <summary>All catalogue definitions: built-in first, then downloaded.</summary>
    public List<PaintingItemData>? PaintingItemDataList { get; private set; }

    /// <summary>The catalogue grouped by category ID for the library ("New" under -1).</summary>
    public Dictionary<int, List<PaintingItemData>>? PaintingItemDataDictionary { get; private set; }

    /// <summary>Saved progress of catalogue paintings.</summary>
    public List<PaintingItemDataSave>? PaintingItemDataSaveList { get; private set; }

    /// <summary>Definitions of the custom paintings.</summary>
    public List<PaintingItemData>? CustomPaintingItemDataList { get; private set; }

    /// <summary>Saved progress of custom paintings.</summary>
    public List<PaintingItemDataSave>? CustomPaintingItemDataSaveList { get; private set; }

    /// <summary>The library row whose full list is open.</summary>
    public CategoryItem? CurrentCategoryItem;

    /// <summary>The thumbnail of the painting being opened, painted, shared or deleted.</summary>
    public PaintingItem? CurrentPaintingItem;

    /// <summary>The photo handed from the camera screen to the verify screen.</summary>
    public Texture2D? CurrentImportImage;

    /// <summary>The grid side last chosen on the photo screens.</summary>
    public float CurrentSliderValue;

    /// <summary>The color count last chosen on the verify screen (<see cref="PhotoPainting.Auto"/> for the grouping converter).</summary>
    public int CurrentColorCount = PhotoPainting.DefaultColorCount;

    private readonly string m_DataSavePrefix = "DataSavePrefix";
    private readonly string m_CustomDataSavePrefix = "CustomDataSavePrefix";
    private readonly string m_CustomDataIdPrefix = "CustomDataIdPrefix";
    private readonly string m_DownloadedDataIdPrefix = "DownloadedDataIdPrefix";
    private bool m_IsInit;
    private int m_CustomDataId;

    private PlatformServices Services => Runtime.Services;
    private IKeyValueStore Prefs => Services.Prefs;
    private string DownloadFolder => Path.Combine(Services.DataPath, DownloadPaintingItemFolder);
    private string CustomFolder => Path.Combine(Services.DataPath, CustomPaintingItemFolder);

    // ---- start-up -------------------------------------------------------------------------------------------

    /// <summary>Downloads new catalogue definitions, then loads all content; runs once, a second call ends at once.</summary>
    public IEnumerator<object?> Init()
    {
        if (m_IsInit) yield break;
        m_IsInit = true;
        // The code that writes records is made ready on a worker, so the first save of the run does not wait for it.
        _ = Task.Run(() =>
        {
            try
            {
                RecordJsonWriter.WarmUp();
                SqliteKeyValueStore.WarmUp();
                foreach (var method in SavePath()) RuntimeHelpers.PrepareMethod(method.MethodHandle);
                // A Fill's loops too, compiled fully optimised (see PaintingState.FillPath).
                foreach (var method in Coloring.PaintingState.FillPath()) RuntimeHelpers.PrepareMethod(method.MethodHandle);
                RuntimeHelpers.PrepareMethod(typeof(PaintingItem).GetMethod(nameof(PaintingItem.TryFillStep), BindingFlags.Instance | BindingFlags.NonPublic)!.MethodHandle);
            }
            catch (Exception e)
            {
                // Only time is at stake: the first save compiles what is left.
                Log.Error($"Getting saves ready failed: {e.Message}");
            }
        });
        OnNewCustomPaintingItem = null;
        // Whatever goes wrong with the download, the content on disk still loads.
        yield return Guarded(nameof(LoadDataFromServer), LoadDataFromServer());
        // One failing step must not keep the others from loading what they can.
        Guard(nameof(LoadCategoryList), LoadCategoryList);
        Guard(nameof(LoadPaintingItemData), LoadPaintingItemData);
        Guard(nameof(SplitPaintingItemData), SplitPaintingItemData);
        Guard(nameof(LoadPaintingItemDataSave), LoadPaintingItemDataSave);
        Guard(nameof(LoadCustomPaintingItemData), LoadCustomPaintingItemData);
        Guard(nameof(LoadCustomPaintingItemDataSave), LoadCustomPaintingItemDataSave);
        Guard(nameof(LoadCustomDataId), LoadCustomDataId);
        Guard(nameof(LoadNumberTexture), LoadNumberTexture);
        Guard(nameof(LoadPaintingState), LoadPaintingState);
    }

    private IEnumerator<object?> LoadDataFromServer()
    {
        var folder = DownloadFolder;
        if (!EnsureFolder(folder)) yield break;
        var baseUrl = Services.Settings.CatalogueUrl;
        if (string.IsNullOrWhiteSpace(baseUrl))
        {
            Log.Info("Catalogue: no server configured");
            yield break;
        }
        var download = new CatalogueDownload(baseUrl.Trim().TrimEnd('/') + "/api/v1/items", folder, BuiltInDefinitions.Select(d => d.ID).ToHashSet());
        _catalogueDownload = download;
        var clock = Runtime.Clock;
        var started = clock.RealtimeSinceStartup;
        // The server answers a page at a time; while an answer brings new definitions there may be more. Start-up
        // waits for pages only so long, then the library opens and the rest goes on in the background.
        while (true)
        {
            yield return DownloadPage(download);
            if (!download.MayHaveMore)
            {
                if (download.Stored > 0) Log.Info($"Catalogue: {download.Stored} new definitions in {download.Requests} answers");
                yield break;
            }
            // A wait the server asked for that outlasts start-up's own is sat out in the background instead.
            if (clock.RealtimeSinceStartup - started + download.RetryDelay >= CatalogueStartupSeconds) break;
            yield return WaitAsAsked(download);
        }
        Log.Info($"Catalogue: {download.Stored} definitions in {download.Requests} answers so far; the rest downloads while the game runs");
        download.AddToCatalogue = true;
        download.InBackground = true;
        StartRoutine(ContinueDownload(download));
    }

    // After start-up: every further page is stored as before and its paintings join the library at once.
    private IEnumerator<object?> ContinueDownload(CatalogueDownload download)
    {
        while (download.MayHaveMore)
        {
            yield return WaitAsAsked(download);
            yield return DownloadPage(download);
        }
        download.InBackground = false;
        Log.Info($"Catalogue: download complete, {download.Stored} definitions in {download.Requests} answers");
    }

    /// <summary>Whether a catalogue download is still going on after start-up.</summary>
    public bool IsDownloadingCatalogue => _catalogueDownload is { InBackground: true };

    /// <summary>Raised on the frame thread with the definitions a page downloaded after start-up added to the catalogue.</summary>
    public event Action<IReadOnlyList<PaintingItemData>>? OnCatalogueItemsAdded;

    private CatalogueDownload? _catalogueDownload;

    private static string Seconds(double seconds) => seconds.ToString("0.#", CultureInfo.InvariantCulture);

    // The pause the server asked for before the page is asked for again, in real seconds.
    private static IEnumerator<object?> WaitAsAsked(CatalogueDownload download)
    {
        if (download.RetryDelay <= 0) yield break;
        yield return Wait.Realtime(download.RetryDelay);
        download.RetryDelay = 0;
    }

    // One request for the page after the stored last ID: the answer is read, checked and written to disk on a worker
    // thread, so a large page never stalls a frame; the last ID moves (and the paintings join the lists) back here.
    private IEnumerator<object?> DownloadPage(CatalogueDownload download)
    {
        download.MayHaveMore = false;
        if (download.Requests >= MaxCataloguePagesPerStart)
        {
            Log.Error($"Catalogue: {MaxCataloguePagesPerStart} answers in one start; the rest waits for the next start");
            yield break;
        }
        var lastId = ReadInt(m_DownloadedDataIdPrefix, -1);
        var url = download.ItemsUrl + (lastId != -1 ? "/" + lastId.ToString(CultureInfo.InvariantCulture) : "");
        HttpGetRequest request;
        try
        {
            request = Services.Http.Get(url);
        }
        catch (Exception e)
        {
            Log.Error($"Catalogue: cannot request {url}: {e.Message}");
            yield break;
        }
        download.Requests++;
        var clock = Runtime.Clock;
        var started = clock.RealtimeSinceStartup;
        using (request)
        {
            while (!request.IsDone)
            {
                if (clock.RealtimeSinceStartup - started >= CatalogueRequestGuardSeconds)
                {
                    Log.Error($"Catalogue: no answer from {url} within {CatalogueRequestGuardSeconds} s; going on without it");
                    yield break;
                }
                yield return null;
            }
            // The server's rate limit (429), or a short outage with a time to come back (503): the same page is asked
            // for again after the wait it names, or a little while when a rate limit names none.
            var retryAfter = request.RetryAfter?.TotalSeconds;
            if (request.StatusCode == 429 || (request.StatusCode == 503 && retryAfter != null))
            {
                var wait = retryAfter ?? CatalogueSlowDownSeconds;
                if (wait > MaxCatalogueRetryAfterSeconds)
                {
                    Log.Info($"Catalogue: the server asks to wait {Seconds(wait)} s; asking again at the next start");
                    yield break;
                }
                if (download.SlowDowns < MaxCatalogueSlowDowns)
                {
                    download.SlowDowns++;
                    Log.Info($"Catalogue: the server asks to slow down; asking again in {Seconds(wait)} s");
                    download.RetryDelay = wait;
                    download.MayHaveMore = true;
                    yield break;
                }
            }
            if (!string.IsNullOrEmpty(request.Error))
            {
                Log.Error($"Catalogue: {request.Error}");
                yield break;
            }
            var body = request.Text;
            if (string.IsNullOrEmpty(body) || string.Equals(body, "null", StringComparison.OrdinalIgnoreCase)) yield break;

            DownloadedPage? page = null;
            var done = false;
            Runtime.Scheduler.Run(() => download.Store(body, request.Url), result => { page = result; done = true; }, e =>
            {
                Log.Error($"Catalogue: the answer from {request.Url} could not be stored: {e.Message}");
                done = true;
            });
            while (!done) yield return null;
            if (page?.LastId is not { } last) yield break;

            WritePrefs($"the last downloaded ID {last}", p => p.SetInt(m_DownloadedDataIdPrefix, last));
            download.Stored += page.Stored.Count;
            // An answer that moved the last ID may be one page of many; one that did not would only come again.
            download.MayHaveMore = last != lastId;
            if (download.AddToCatalogue) AddDownloaded(page.Stored);
        }
    }

    // Paintings downloaded while the game runs join the lists and groups the library reads, as at start-up.
    private void AddDownloaded(List<PaintingItemData> stored)
    {
        if (PaintingItemDataList == null || PaintingItemDataDictionary == null || stored.Count == 0) return;
        var taken = PaintingItemDataList.Select(d => d.ID).ToHashSet();
        var added = new List<PaintingItemData>();
        var now = Helper.GetCurrentUnixTimestamp();
        foreach (var d in stored)
        {
            // A definition sent again (the server's folder changed) replaces its file; this start keeps the first.
            if (!taken.Add(d.ID)) continue;
            PaintingItemDataList.Add(d);
            var key = now - d.CreatedDate > SecondInNewCategory ? d.Category : NewCategory;
            if (!PaintingItemDataDictionary.TryGetValue(key, out var group))
                PaintingItemDataDictionary[key] = group = new List<PaintingItemData>();
            group.Add(d);
            added.Add(d);
        }
        if (added.Count > 0) OnCatalogueItemsAdded?.Invoke(added);
    }

    private void LoadCategoryList()
    {
        var asset = Services.Assets.LoadText("category");
        if (asset == null) return;
        if (!JsonForms.TryRead<List<NumberCategory>>(asset.Text, out var list, out var error) || list == null)
        {
            Log.Error($"Cannot read the category list from asset category: {(error.Length > 0 ? error : "not a list")}");
            list = new List<NumberCategory>();
        }
        if (list.RemoveAll(c => c == null) > 0) Log.Error("The category list from asset category holds empty entries; they are skipped");
        CategoryList = list;
        CategoryList.Insert(0, new NumberCategory { ID = NewCategory, Name = "New" });
    }

    private void LoadPaintingItemData()
    {
        PaintingItemDataList = new List<PaintingItemData>(BuiltInDefinitions);
        var folder = DownloadFolder;
        if (!EnsureFolder(folder)) return;
        // A catalogue ID names one painting: its saved progress lives under that ID. A downloaded definition that
        // reuses an ID already in the list (a built-in's, above all) would share that progress, so it is skipped.
        var taken = PaintingItemDataList.Select(d => d.ID).ToHashSet();
        foreach (var d in LoadDefinitionFiles(folder))
        {
            if (taken.Add(d.ID)) PaintingItemDataList.Add(d);
            else Log.Error($"Downloaded definition {d.ID} skipped: ID {d.ID} is already a painting of the catalogue");
        }
    }

    private List<PaintingItemData>? _builtInDefinitions;

    // The built-in definitions, read once: the download checks new IDs against them before the catalogue loads.
    private List<PaintingItemData> BuiltInDefinitions => _builtInDefinitions ??= LoadBuiltInDefinitions();

    private List<PaintingItemData> LoadBuiltInDefinitions()
    {
        var result = new List<PaintingItemData>();
        var ids = new HashSet<int>();
        foreach (var (name, read, d, error) in DefinitionPreload.TakeBuiltIn(Services.Assets) ?? ReadBuiltInDefinitions(Services.Assets))
        {
            var source = "asset PaintingItemData/" + name;
            if (!read || d == null)
            {
                // An unreadable built-in asset means a broken build; the rest of the folder is not trusted either.
                Log.Error($"Cannot read PaintingItemData from {source}: {(error.Length > 0 ? error : "not a definition")}; built-in loading ends here");
                break;
            }
            if (!IsValid(d, source)) continue;
            if (ids.Add(d.ID)) result.Add(d);
            else Log.Error($"Definition {source} dropped: ID {d.ID} is given twice among the built-in paintings");
        }
        return result;
    }

    /// <summary>The built-in definitions as read, one by one in the order the store gives them.</summary>
    internal static IEnumerable<(string Name, bool Read, PaintingItemData? Definition, string Error)> ReadBuiltInDefinitions(IAssetStore assets)
    {
        foreach (var asset in assets.LoadAllTexts("PaintingItemData"))
        {
            var read = JsonForms.TryRead<PaintingItemData>(asset.Text, out var d, out var error);
            yield return (asset.Name, read, d, error);
        }
    }

    private void SplitPaintingItemData()
    {
        PaintingItemDataDictionary = new Dictionary<int, List<PaintingItemData>>();
        if (PaintingItemDataList == null) return;
        var now = Helper.GetCurrentUnixTimestamp();
        foreach (var d in PaintingItemDataList)
        {
            // Not "<=": a future date or an age that is not a number must land under "New" too.
            var key = now - d.CreatedDate > SecondInNewCategory ? d.Category : NewCategory;
            if (!PaintingItemDataDictionary.TryGetValue(key, out var group))
                PaintingItemDataDictionary[key] = group = new List<PaintingItemData>();
            group.Add(d);
        }
    }

    private void LoadPaintingItemDataSave() =>
        PaintingItemDataSaveList = LoadSaves(PaintingItemDataList, m_DataSavePrefix);

    private void LoadCustomPaintingItemData()
    {
        CustomPaintingItemDataList = new List<PaintingItemData>();
        var folder = CustomFolder;
        if (EnsureFolder(folder)) CustomPaintingItemDataList.AddRange(LoadDefinitionFiles(folder));
    }

    private void LoadCustomPaintingItemDataSave() =>
        CustomPaintingItemDataSaveList = LoadSaves(CustomPaintingItemDataList, m_CustomDataSavePrefix);

    private void LoadNumberTexture()
    {
        m_ColorPixels = new List<Color[]>();
        var image = Services.Assets.LoadImage(NumberTexturePath);
        if (image == null) return;
        try
        {
            image.Filter = FilterMode.Point;
            CustomGridCellWidth = image.Width / 10;
            CustomGridCellHeigh = image.Height;
            if (CustomGridCellWidth == 0)
            {
                Log.Error($"The digit strip {NumberTexturePath} is {image.Width} pixels wide, too narrow for ten digits");
                return;
            }
            for (var d = 0; d < 10; d++)
                m_ColorPixels.Add(image.GetPixels(d * CustomGridCellWidth, 0, CustomGridCellWidth, CustomGridCellHeigh));
        }
        finally
        {
            image.Release();
        }
    }

    private void LoadPaintingState()
    {
        const int side = MultiBGScale;
        OnePixelArray = new Color[side * side];
        OneClearPixelArray = new Color[side * side];
        Array.Fill(OnePixelArray, Color.Clear);
        Array.Fill(OneClearPixelArray, Color.Clear);
        OneSquareArray = new Color[side * side];
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
        {
            var edge = x == 0 || y == 0 || x == side - 1 || y == side - 1;
            OneSquareArray[y * side + x] = edge ? Color.Black : Color.Clear;
        }
    }

    // ---- lookups --------------------------------------------------------------------------------------------

    /// <summary>The category's own list of definitions, or none when it has no entry.</summary>
    public List<PaintingItemData>? GetPaintingItemDataByCategory(int category) =>
        PaintingItemDataDictionary != null && PaintingItemDataDictionary.TryGetValue(category, out var list) ? list : null;

    /// <summary>The first catalogue definition with that ID, or none.</summary>
    public PaintingItemData? GetPaintingItemDataByID(int id) => PaintingItemDataList?.Find(d => d.ID == id);

    /// <summary>The pixel block of a digit (rows from the bottom), or none when there is no such digit image.</summary>
    public Color[]? GetArrayOfNumber(int number) => number >= 0 && number < m_ColorPixels.Count ? m_ColorPixels[number] : null;

    /// <summary>The first catalogue save record with that ID, or none.</summary>
    public PaintingItemDataSave? GetPaintingItemDataSaveByID(int id) => PaintingItemDataSaveList?.Find(s => s.ID == id);

    /// <summary>The first custom save record with that ID, or none.</summary>
    public PaintingItemDataSave? GetCustomPaintingItemDataSaveByID(int id) => CustomPaintingItemDataSaveList?.Find(s => s.ID == id);

    /// <summary>The first custom definition with that ID, or none.</summary>
    public PaintingItemData? GetCustomPaintingItemDataByID(int id) => CustomPaintingItemDataList?.Find(d => d.ID == id);

    // ---- saving progress ------------------------------------------------------------------------------------

    /// <summary>Lists (replacing another record of the same ID) and stores a catalogue save record; false when it did not reach the disk.</summary>
    public bool SavePaintingItemDataSave(PaintingItemDataSave save)
    {
        PaintingItemDataSaveList ??= new List<PaintingItemDataSave>();
        ListRecord(PaintingItemDataSaveList, GetPaintingItemDataSaveByID(save.ID), save);
        return SavePaintingItemDataSaveCore(save);
    }

    /// <summary>Stores every catalogue save record of the list.</summary>
    public void SavePaintingItemDataSave()
    {
        foreach (var save in PaintingItemDataSaveList?.ToArray() ?? []) SavePaintingItemDataSaveCore(save);
    }

    /// <summary>Lists (replacing another record of the same ID) and stores a custom save record; false when it did not reach the disk.</summary>
    public bool SaveCustomPaintingItemDataSave(PaintingItemDataSave save)
    {
        CustomPaintingItemDataSaveList ??= new List<PaintingItemDataSave>();
        ListRecord(CustomPaintingItemDataSaveList, GetCustomPaintingItemDataSaveByID(save.ID), save);
        return SaveCustomPaintingItemDataSaveCore(save);
    }

    /// <summary>Stores every custom save record of the list.</summary>
    public void SaveCustomPaintingItemDataSave()
    {
        foreach (var save in CustomPaintingItemDataSaveList?.ToArray() ?? []) SaveCustomPaintingItemDataSaveCore(save);
    }

    /// <summary>Writes a catalogue save record under its key and flushes the store; false (see <see cref="SaveProblem"/>) when that failed.</summary>
    public bool SavePaintingItemDataSaveCore(PaintingItemDataSave save) => WriteRecord(m_DataSavePrefix, save);

    /// <summary>Writes a custom save record under its key and flushes the store; false (see <see cref="SaveProblem"/>) when that failed.</summary>
    public bool SaveCustomPaintingItemDataSaveCore(PaintingItemDataSave save) => WriteRecord(m_CustomDataSavePrefix, save);

    // ---- custom paintings -----------------------------------------------------------------------------------

    /// <summary>Reads the next custom painting ID from the store (0 when absent).</summary>
    public void LoadCustomDataId()
    {
        m_CustomDataId = ReadInt(m_CustomDataIdPrefix, 0);
        // A counter that lags behind the files (a store reset beside a kept folder) would hand out an ID whose file
        // exists and overwrite that painting.
        foreach (var d in CustomPaintingItemDataList ?? [])
            if (d.ID >= m_CustomDataId && d.ID < int.MaxValue) m_CustomDataId = d.ID + 1;
    }

    /// <summary>Stores the next custom painting ID and flushes the store.</summary>
    public void SaveCustomDataId()
    {
        var id = m_CustomDataId;
        WritePrefs("the next custom painting ID", p => p.SetInt(m_CustomDataIdPrefix, id));
    }

    /// <summary>
    /// Turns the verify screen's square image into a custom painting, stores it and announces it. The image is
    /// released here; the caller must not use it afterwards. When the painting cannot be stored, nothing is
    /// listed, counted or announced.
    /// </summary>
    public void CreateCustomPaintingItem(Texture2D image) => CreateCustomPaintingItem(image, PhotoPainting.Auto);

    /// <summary>
    /// As <see cref="CreateCustomPaintingItem(Texture2D)"/>, with at most <paramref name="colorCount"/> perceptual
    /// colors, or the grouping converter for <see cref="PhotoPainting.Auto"/>. The image is released in every case.
    /// </summary>
    public void CreateCustomPaintingItem(Texture2D image, int colorCount)
    {
        CreateProblem = null;
        var folder = CustomFolder;
        PaintingItemData? data;
        try
        {
            data = PhotoPainting.Convert(image, m_CustomDataId, 0, 0, colorCount);
        }
        catch (Exception e)
        {
            Log.Error($"Custom painting {m_CustomDataId}: the image could not be converted: {e.Message}");
            image.Release();
            CreateProblem = "The painting could not be made from this picture.";
            return;
        }
        image.Release();
        var name = m_CustomDataId.ToString(CultureInfo.InvariantCulture) + ".json";
        if (!PaintingItemDataValidator.Validate(data, out var reason))
        {
            Log.Error($"Custom painting {m_CustomDataId} not stored: {reason}");
            CreateProblem = "The painting could not be made from this picture.";
            return;
        }
        string? writeFailure = null;
        if (!EnsureFolder(folder, out writeFailure) || !Helper.SaveToFile(JsonForms.ToJson(data), folder, name, out writeFailure))
        {
            Log.Error($"Custom painting {m_CustomDataId} not stored: cannot write {Path.Combine(folder, name)}");
            CreateProblem = $"The painting could not be saved: {writeFailure ?? "the disk did not take it"}.";
            return;
        }
        (CustomPaintingItemDataList ??= new List<PaintingItemData>()).Add(data);
        m_CustomDataId++;
        SaveCustomDataId();
        OnNewCustomPaintingItem?.Invoke(data);
    }

    /// <summary>Why the last <see cref="CreateCustomPaintingItem"/> made no painting, in words for the player; none after one was made.</summary>
    public string? CreateProblem { get; private set; }

    /// <summary>Deletes the file of a custom painting, if there is one.</summary>
    public void ClearCustomPaintingItemData(PaintingItemData def)
    {
        var path = Path.Combine(CustomFolder, def.ID.ToString(CultureInfo.InvariantCulture) + ".json");
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (Helper.IsFileError(e))
        {
            Log.Error($"Cannot delete custom painting file {path}: {e.Message}");
        }
    }

    /// <summary>Deletes the stored save record of a custom painting, if there is one, and flushes the store.</summary>
    public void ClearCustomPaintingItemDataSave(PaintingItemData def)
    {
        var key = m_CustomDataSavePrefix + def.ID.ToString(CultureInfo.InvariantCulture);
        if (Prefs.HasKey(key)) WritePrefs($"the removal of {key}", p => p.DeleteKey(key));
    }

    // ---- helpers --------------------------------------------------------------------------------------------

    // The list keeps one record object per ID: the one saved last replaces any other.
    private static void ListRecord(List<PaintingItemDataSave> list, PaintingItemDataSave? existing, PaintingItemDataSave save)
    {
        if (existing == save) return;
        if (existing != null) list.Remove(existing);
        list.Add(save);
    }

    // Records whose last write did not reach the disk, by key. Every later save writes them again as they are then,
    // so the progress made meanwhile is stored by the first save that works; until then it lives in memory.
    private readonly Dictionary<string, PaintingItemDataSave> _unsavedRecords = new(StringComparer.Ordinal);

    /// <summary>
    /// Why the last save did not reach the disk, in words for the player ("the disk is full"); none once a save
    /// has worked again. The painting screen shows it.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Raised when <see cref="SaveProblem"/> changes: with the reason when saving fails, with none when it works again.</summary>
    public event Action<string?>? SaveProblemChanged;

    /// <summary>Whether progress made in this run is still waiting to be stored.</summary>
    public bool HasUnsavedProgress => _unsavedRecords.Count > 0;

    private bool WriteRecord(string prefix, PaintingItemDataSave save)
    {
        var key = prefix + save.ID.ToString(CultureInfo.InvariantCulture);
        _unsavedRecords[key] = save;
        return WritePrefs(key, null);
    }

    // Every write is flushed at once. A failure is logged, keeps what was written pending in the store, and is told
    // to the player through SaveProblem; what was stored before stays as it was.
    private bool WritePrefs(string what, Action<IKeyValueStore>? write)
    {
        StoreWriteException? failure;
        try
        {
            write?.Invoke(Prefs);
            foreach (var (key, record) in _unsavedRecords) WriterOf(key).Set(Prefs, key, record);
            foreach (var (key, staged) in _unsavedUndo)
                WriterOf(key).Set(Prefs, key, staged.History.ToData(staged.Save.ID, staged.Save.RecordList?.Count ?? 0));
            if (Prefs.TrySave(out failure))
            {
                _unsavedRecords.Clear();
                _unsavedUndo.Clear();
                SetSaveProblem(null);
                return true;
            }
        }
        catch (Exception e)
        {
            failure = e as StoreWriteException ?? new StoreWriteException(StoreFailure.Classify(e), e.Message, e);
        }
        Log.Error($"Cannot store {what}: {failure?.Message}");
        SetSaveProblem(StoreFailure.Describe(failure!));
        return false;
    }

    // The code from the end of a touch to the store.
    private static IEnumerable<MethodBase> SavePath()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        string[] names =
        [
            nameof(SavePaintingItemDataSave), nameof(SaveCustomPaintingItemDataSave), nameof(SavePaintingItemDataSaveCore),
            nameof(SaveCustomPaintingItemDataSaveCore), nameof(StageUndoHistory), nameof(WriteRecord), nameof(WritePrefs),
            nameof(WriterOf), nameof(ListRecord), nameof(SetSaveProblem), nameof(UndoKey),
        ];
        foreach (var method in typeof(DataManager).GetMethods(all))
            if (names.Contains(method.Name)) yield return method;
        foreach (var method in typeof(Coloring.PaintingState).GetMethods(all))
            if (method.Name is nameof(Coloring.PaintingState.SavePendingProgress)) yield return method;
        foreach (var method in typeof(PaintingItem).GetMethods(all))
            if (method.Name is nameof(PaintingItem.Save) or nameof(PaintingItem.SaveIfChanged)) yield return method;
        foreach (var method in typeof(UndoHistory).GetMethods(all))
            if (method.Name is nameof(UndoHistory.ToData) or nameof(UndoHistory.Snapshot) or "get_IsDirty") yield return method;
        foreach (var method in typeof(StagedUndo).GetMethods(all))
            if (method.Name is "get_Save" or "get_History") yield return method;
        foreach (var constructor in typeof(StagedUndo).GetConstructors(all)) yield return constructor;
    }

    // The writers of the keys saved last. A touch saves a record and its undo lists, each of which a writer keeps
    // the JSON of, so the next touch formats only what it changed; a few keys are kept, the oldest make room.
    private readonly Dictionary<string, RecordJsonWriter> _writers = new(StringComparer.Ordinal);
    private readonly Queue<string> _writerOrder = new();
    private const int KeptWriters = 4;

    private RecordJsonWriter WriterOf(string key)
    {
        AwaitPreparation(key);
        if (_writers.TryGetValue(key, out var writer)) return writer;
        while (_writerOrder.Count >= KeptWriters) _writers.Remove(_writerOrder.Dequeue());
        writer = new RecordJsonWriter();
        _writers[key] = writer;
        _writerOrder.Enqueue(key);
        return writer;
    }

    private void SetSaveProblem(string? problem)
    {
        if (SaveProblem == problem) return;
        SaveProblem = problem;
        SaveProblemChanged?.Invoke(problem);
    }

    private int ReadInt(string key, int defaultValue)
    {
        try
        {
            return Prefs.GetInt(key, defaultValue);
        }
        catch (Exception e)
        {
            Log.Error($"Cannot read {key}: {e.Message}");
            return defaultValue;
        }
    }

    private static bool IsValid(PaintingItemData d, string source)
    {
        if (PaintingItemDataValidator.Validate(d, out var reason)) return true;
        Log.Error($"Definition {source} dropped: {reason}");
        return false;
    }

    private static bool EnsureFolder(string folder) => EnsureFolder(folder, out _);

    private static bool EnsureFolder(string folder, out string? failure)
    {
        failure = null;
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (Helper.IsFileError(e))
        {
            Log.Error($"Cannot create folder {folder}: {e.Message}");
            failure = StoreFailure.Describe(e);
            return false;
        }
    }

    // The definition files of a folder, numerically by the ID in their names so that custom paintings come back in
    // the order they were made. Only "*.json" files count: a side file of an interrupted write is not a definition.
    private static List<PaintingItemData> LoadDefinitionFiles(string folder)
    {
        var result = new List<PaintingItemData>();
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.json");
        }
        catch (Exception e) when (Helper.IsFileError(e))
        {
            Log.Error($"Cannot list folder {folder}: {e.Message}");
            return result;
        }
        var ordered = files
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .OrderBy(f => int.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue)
            .ThenBy(f => f, StringComparer.Ordinal);
        // Reading, parsing and checking a thousand files is most of a start-up, and each file stands alone: they are
        // read in parallel (most of them already while the window opened, when the host started a preload), then
        // taken (and their problems logged) in order on this thread.
        var paths = ordered.ToArray();
        var outcomes = new (PaintingItemData? Definition, string? Problem)[paths.Length];
        var preloaded = DefinitionPreload.Take(folder);
        Parallel.For(0, paths.Length, i =>
            outcomes[i] = DefinitionPreload.Unchanged(preloaded, Path.GetFullPath(paths[i])) ?? ReadDefinitionFile(paths[i]));
        for (var i = 0; i < paths.Length; i++)
        {
            var (d, problem) = outcomes[i];
            if (problem != null) Log.Error(problem);
            if (d != null) result.Add(d);
        }
        return result;
    }

    // One definition file: the definition when it reads and passes the checks, else the line to log (none for an empty file).
    internal static (PaintingItemData? Definition, string? Problem) ReadDefinitionFile(string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (Helper.IsFileError(e))
        {
            return (null, $"Cannot read file {file}: {e.Message}");
        }
        // The files are UTF-8 as written, read as they are. Anything else (another byte-order mark, a text that does
        // not read) takes the way of any text file, which decides the encoding by its mark and reports the problem.
        PaintingItemData? d;
        var utf8 = bytes.AsSpan();
        if (utf8.StartsWith(Utf8Mark)) utf8 = utf8[Utf8Mark.Length..];
        if (utf8.Length == 0) return (null, null);
        if (IsOtherMark(utf8) || !JsonForms.TryRead(utf8, out d, out _))
        {
            var text = Helper.DecodeText(bytes);
            if (text.Length == 0) return (null, null);
            if (!JsonForms.TryRead<PaintingItemData>(text, out d, out var error)) return (null, $"Cannot read PaintingItemData from {file}: {error}");
        }
        if (d == null) return (null, null);
        return PaintingItemDataValidator.Validate(d, out var reason) ? (d, null) : (null, $"Definition {file} dropped: {reason}");
    }

    private static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    // The byte-order marks of UTF-16 and UTF-32, either way round.
    private static bool IsOtherMark(ReadOnlySpan<byte> b) =>
        b.Length >= 2 && ((b[0] == 0xFE && b[1] == 0xFF) || (b[0] == 0xFF && b[1] == 0xFE)) ||
        b.Length >= 4 && b[0] == 0 && b[1] == 0 && b[2] == 0xFE && b[3] == 0xFF;

    private List<PaintingItemDataSave> LoadSaves(List<PaintingItemData>? definitions, string prefix)
    {
        var result = new List<PaintingItemDataSave>();
        var loaded = new HashSet<int>();
        foreach (var d in definitions ?? [])
        {
            // Two definitions of one ID share one record; a second copy in the list would never be found again.
            if (!loaded.Add(d.ID)) continue;
            var key = prefix + d.ID.ToString(CultureInfo.InvariantCulture);
            string text;
            try
            {
                text = Prefs.GetString(key, "");
            }
            catch (Exception e)
            {
                Log.Error($"Cannot read {key}: {e.Message}");
                continue;
            }
            if (string.IsNullOrEmpty(text)) continue;
            if (!JsonForms.TryRead<PaintingItemDataSave>(text, out var save, out var error) || save == null)
            {
                Log.Error($"Cannot read the save record {key}: {(error.Length > 0 ? error : "not a record")}; the painting starts fresh");
                continue;
            }
            save.RecordList ??= new List<Vector2IntArray>();
            if (!PaintingItemDataValidator.Validate(save, d, out var reason))
            {
                Log.Error($"Save record {key} dropped: {reason}; the painting starts fresh");
                continue;
            }
            result.Add(save);
        }
        return result;
    }

    // Runs a routine step by step; an exception ends it with an error line instead of ending the routine waiting on it.
    private static IEnumerator<object?> Guarded(string step, IEnumerator<object?> routine)
    {
        var stack = new Stack<IEnumerator<object?>>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            bool moved;
            try
            {
                moved = stack.Peek().MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"DataManager.{step} failed: {e}");
                while (stack.Count > 0) stack.Pop().Dispose();
                yield break;
            }
            if (!moved)
            {
                stack.Pop().Dispose();
                continue;
            }
            if (stack.Peek().Current is IEnumerator<object?> nested) stack.Push(nested);
            else yield return stack.Peek().Current;
        }
    }

    private static void Guard(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"DataManager.{step} failed: {e}");
        }
    }
}
