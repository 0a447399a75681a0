using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.App.Content;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Library;

/// <summary>
/// The thumbnail of one painting and the app's handle of it: holds the definition, the save record, the palette
/// table and the one-pixel-per-cell image that the painting, replay and share screens work on in place.
/// </summary>
public sealed class PaintingItem : Component
{
    /// <summary>The tappable area of the template.</summary>
    public ButtonExtend? m_Button;

    /// <summary>The template's image that shows <see cref="CurrentTexture"/>.</summary>
    public Image? m_Image;

    /// <summary>
    /// A badge shown on the thumbnail of a finished painting; optional, part of the template, or made by
    /// <see cref="m_MakeDoneBadge"/> the first time the painting shows as finished (none until then).
    /// </summary>
    public Node? m_DoneBadge;

    /// <summary>
    /// A thin bar along the bottom that shows how far a started painting is; optional, part of the template, or made
    /// by <see cref="m_MakeProgress"/> the first time the painting shows as started (none until then).
    /// </summary>
    public ThumbnailProgress? m_Progress;

    /// <summary>Makes the done badge inside the thumbnail's node when first needed; part of the template.</summary>
    public Func<Node, Node>? m_MakeDoneBadge;

    /// <summary>Makes the progress bar inside the thumbnail's node when first needed; part of the template.</summary>
    public Func<Node, ThumbnailProgress>? m_MakeProgress;

    /// <summary>The painting's definition (shared with the content lists).</summary>
    public PaintingItemData PaintingItemData { get; private set; } = null!;

    /// <summary>
    /// The painting's save record: the stored one, or for a painting never saved a fresh one, made the first time
    /// it is asked for (a library of a thousand untouched paintings keeps no thousand empty records).
    /// </summary>
    public PaintingItemDataSave PaintingItemDataSave => _save ??= new PaintingItemDataSave(PaintingItemData);

    /// <summary>
    /// One pixel per cell, point filtered; none once the thumbnail was deleted. Drawn the first time it is asked
    /// for, by whatever asks: the image widget when the thumbnail comes on screen, the painting, replay and share
    /// screens when they open it. An image that has gone undrawn for a while may be let go to save memory
    /// (<see cref="ThumbnailImages"/>) and is drawn again, the same, when next asked for.
    /// </summary>
    public Texture2D? CurrentTexture
    {
        get
        {
            if (_texture == null && _showable) Build();
            return _texture;
        }
    }

    /// <summary>Whether the image exists now (it is drawn on demand; see <see cref="CurrentTexture"/>).</summary>
    public bool HasImage => _texture != null;

    /// <summary>The frame in which the image widget last showed the image.</summary>
    internal long LastShownFrame { get; private set; } = -1;

    /// <summary>The palette by palette number; the painting screen uses this very array.</summary>
    public Color[] ColorArray { get; private set; } = [];

    /// <summary>Whether the painting was made from a photo.</summary>
    public bool IsCustomItem { get; private set; }

    /// <summary>Whether the save record holds changes that <see cref="Save"/> has not stored yet.</summary>
    public bool HasUnsavedChanges { get; private set; }

    private readonly Stack<Node> m_ParentStack = new();
    private UndoHistory? _history;
    private PaintingItemDataSave? _save;
    private Texture2D? _texture;
    // A definition that can be drawn, on a thumbnail not deleted.
    private bool _showable;
    private Func<Texture2D?>? _imageToShow;

    /// <summary>The painting's undo and redo lists, read from storage the first time they are needed.</summary>
    public UndoHistory History => _history ??= LoadHistory();

    // Read when the painting screen opens; the save of the record and the lists is then got ready, so that the end
    // of the first touch only writes what the touch changed.
    private UndoHistory LoadHistory()
    {
        var history = DataManager.Instance.LoadUndoHistory(IsCustomItem, PaintingItemDataSave, PaintingItemData);
        DataManager.Instance.PrepareSave(IsCustomItem, PaintingItemDataSave, history);
        return history;
    }
    // The pixels per cell of the last redraw's palette, as bytes; the image itself is the buffer, so a library of a
    // thousand thumbnails keeps no second copy of each image in floats.
    private byte[] _paletteBytes = [];
    private byte[] _grayBytes = [];

    /// <summary>Sets the thumbnail up for a painting: finds or makes its save record and draws it.</summary>
    public void Init(PaintingItemData paintingItemData, bool isCustomItem)
    {
        PaintingItemData = paintingItemData;
        IsCustomItem = isCustomItem;
        if (m_Button != null)
        {
            m_Button.Clicked -= OnButtonClick;
            m_Button.OnHold -= OnButtonHold;
            m_Button.Clicked += OnButtonClick;
            m_Button.OnHold += OnButtonHold;
        }
        var data = DataManager.Instance;
        // No record stored means a fresh one, made when first asked for (PaintingItemDataSave).
        _save = isCustomItem ? data.GetCustomPaintingItemDataSaveByID(paintingItemData.ID) : data.GetPaintingItemDataSaveByID(paintingItemData.ID);
        if (Node.Parent != null) m_ParentStack.Push(Node.Parent);
        ReleaseImage();
        _showable = false;
        // The loaders drop broken definitions; this catches one handed over from anywhere else.
        if (!PaintingItemDataValidator.Validate(paintingItemData, out var reason))
        {
            Log.Error($"Painting {paintingItemData.ID} cannot be shown: {reason}");
            Node.SetActive(false);
            return;
        }
        var colors = paintingItemData.Colors!;
        ColorArray = new Color[colors.Length];
        foreach (var entry in colors) ColorArray[entry.ID] = entry.Color;
        _showable = true;
        if (m_Image != null)
        {
            // The widget asks for the image when it is drawn, so only thumbnails that come on screen make theirs.
            m_Image.Texture = null;
            m_Image.TextureWhenShown = _imageToShow ??= ImageToShow;
            // Unpainted cells show in opaque grays, painted ones in their palette color.
            m_Image.IsOpaque = ColorArray.Skip(1).All(c => Color.ToByte(c.a) == 255);
        }
        ApplyColor();
    }

    // The image widget shows the thumbnail: the image is made now if it does not exist.
    private Texture2D? ImageToShow()
    {
        LastShownFrame = Runtime.Clock.FrameCount;
        return CurrentTexture;
    }

    private void Build()
    {
        var d = PaintingItemData;
        _texture = new Texture2D(d.Width, d.Height, FilterMode.Point) { Name = "Painting " + d.ID };
        DrawImage(_texture);
        ThumbnailImages.Current?.Made(this);
    }

    /// <summary>Lets the image go; it is drawn again when next asked for. False when it had none.</summary>
    internal bool ReleaseImage()
    {
        if (_texture == null) return false;
        _texture.Release();
        _texture = null;
        ThumbnailImages.Current?.Released(this);
        return true;
    }

    protected override void OnDestroy()
    {
        ThumbnailImages.Current?.Released(this);
        base.OnDestroy();
    }

    /// <summary>Redraws the image: painted cells in the color they were painted with, the others in the gray of their color.</summary>
    public void ApplyColor()
    {
        var done = _save?.State == EPaintingItemDataState.Done;
        if (done && m_DoneBadge == null && m_MakeDoneBadge != null) m_DoneBadge = m_MakeDoneBadge(Node);
        m_DoneBadge?.SetActive(done);
        if (ThumbnailProgress.IsStarted(_save) && m_Progress == null && m_MakeProgress != null) m_Progress = m_MakeProgress(Node);
        m_Progress?.Show(_save, PaintingItemData);
        // An image not made yet will be drawn from the record when it is.
        if (_texture is { IsReleased: false } texture) DrawImage(texture);
    }

    private void DrawImage(Texture2D texture)
    {
        // The numbers as the painting now has them: a cell the Eraser made background shows as background.
        var save = _save;
        var target = save?.DrawMatrix is { } drawn && drawn.Length == PaintingItemData.Matrix!.Length ? drawn : PaintingItemData.Matrix!;
        var applied = save?.Matrix;
        // The gray depends only on the palette entry, so it is worked out once per entry instead of once per cell.
        var entries = ColorArray.Length;
        if (_paletteBytes.Length != entries * 4)
        {
            _paletteBytes = new byte[entries * 4];
            _grayBytes = new byte[entries * 4];
        }
        for (var k = 0; k < entries; k++)
        {
            Pack(ColorArray[k], _paletteBytes, k);
            Pack(Helper.ConvertColorToGrayscale(ColorArray[k], fixTransparent: true), _grayBytes, k);
        }
        var pixels = texture.RawData;
        var count = Math.Min(pixels.Length / 4, PaintingItemData.Width * PaintingItemData.Height);
        for (var i = 0; i < count; i++)
        {
            var a = applied != null && i < applied.Length ? applied[i] : 0;
            var n = (uint)target[i] < (uint)entries ? target[i] : PaintingItemData.Matrix![i];
            var (source, k) = a != 0 && (uint)a < (uint)entries ? (_paletteBytes, a) : (_grayBytes, n);
            source.AsSpan(k * 4, 4).CopyTo(pixels.Slice(i * 4, 4));
        }
        texture.Apply();
    }

    private static void Pack(Color c, byte[] bytes, int k)
    {
        bytes[k * 4] = Color.ToByte(c.r);
        bytes[k * 4 + 1] = Color.ToByte(c.g);
        bytes[k * 4 + 2] = Color.ToByte(c.b);
        bytes[k * 4 + 3] = Color.ToByte(c.a);
    }

    /// <summary>Moves the thumbnail into another grid, remembering where it was; nothing when it is already there.</summary>
    public void PushParent(Node parent)
    {
        if (Node.Parent == parent) return;
        m_ParentStack.Push(parent);
        MoveTo(parent);
    }

    /// <summary>Moves the thumbnail back to the grid it came from.</summary>
    public void PopParent()
    {
        if (m_ParentStack.Count < 2)
        {
            Log.Error("No previous parent");
            return;
        }
        m_ParentStack.Pop();
        MoveTo(m_ParentStack.Peek());
    }

    /// <summary>Opens the painting.</summary>
    public void OnButtonClick()
    {
        DataManager.Instance.CurrentPaintingItem = this;
        AnalyticsManager.Instance.LogPaintingItem(IsCustomItem, PaintingItemData.ID);
        Helper.CleanUp();
        StartRoutine(ChangeToPaintingState());
    }

    /// <summary>Offers to delete a custom painting; catalogue paintings cannot be deleted.</summary>
    public void OnButtonHold()
    {
        if (!IsCustomItem) return;
        DataManager.Instance.CurrentPaintingItem = this;
        if (PopupManager.Instance is not { } popups)
        {
            Log.Error("No popup manager to ask whether to delete");
            return;
        }
        popups.ShowYesNoPanel("Do you want to delete", HandleOnShowDeletePanelComplete);
    }

    /// <summary>Deletes the custom painting (definition, record, file and key) and its thumbnail when the answer is yes.</summary>
    public void HandleOnShowDeletePanelComplete(bool isDelete)
    {
        // The custom store's file and key are found by ID alone, which a catalogue painting may share.
        if (!isDelete || !IsCustomItem) return;
        AnalyticsManager.Instance.LogAction(EActionType.DeleteCustomPaintingItem);
        _showable = false;
        ReleaseImage();
        var data = DataManager.Instance;
        data.CustomPaintingItemDataList?.Remove(PaintingItemData);
        if (_save != null) data.CustomPaintingItemDataSaveList?.Remove(_save);
        data.ClearCustomPaintingItemData(PaintingItemData);
        data.ClearCustomPaintingItemDataSave(PaintingItemData);
        data.ClearUndoHistory(true, PaintingItemData.ID);
        Node.Destroy();
        Helper.CleanUp();
    }

    /// <summary>One cell received palette number <paramref name="colorIndex"/> (0 when erased); recorded, saved only by <see cref="Save"/>.</summary>
    public void UpdateDataSave(int index, int colorIndex)
    {
        var save = PaintingItemDataSave;
        var first = StartPainting(save);
        var matrix = save.Matrix!;
        if (first) HasUnsavedChanges = true;
        if (matrix[index] != colorIndex)
        {
            History.NoteApplied(index, matrix[index], colorIndex, NumberOf(index));
            History.NoteStep();
            matrix[index] = colorIndex;
            (save.RecordList ??= []).Add(new Vector2IntArray { Data = [new Vector2Int(index, colorIndex)] });
            HasUnsavedChanges = true;
        }
        else if (first)
        {
            // Nothing to record, but the painting has started: that must survive even if no later save comes.
            Save();
        }
    }

    /// <summary>A tool changed several cells at once (entry i pairs a cell with its new number); one record step for all of them.</summary>
    public void UpdateDataSave(ReadOnlySpan<int> indexList, ReadOnlySpan<int> colorIndexList)
    {
        var save = PaintingItemDataSave;
        if (StartPainting(save)) HasUnsavedChanges = true;
        if (indexList.Length != colorIndexList.Length)
            Log.Error($"UpdateDataSave: {indexList.Length} cells for {colorIndexList.Length} numbers; the extra entries are ignored");
        var count = Math.Min(indexList.Length, colorIndexList.Length);
        if (count == 0) return;
        var matrix = save.Matrix!;
        var numbers = NumberMatrix;
        // While the step is made, a changed cell's applied number carries a mark, so a cell listed twice is seen; such
        // a list goes cell by cell instead.
        var step = GC.AllocateUninitializedArray<Vector2Int>(count);
        var before = Scratch(ref _scratchBefore, count);
        var targets = Scratch(ref _scratchTargets, count);
        var n = 0;
        var twice = false;
        for (var i = 0; i < count; i++)
        {
            int c = indexList[i], k = colorIndexList[i];
            var a = matrix[c];
            if ((a & ListedMark) != 0)
            {
                twice = true;
                break;
            }
            if (a == k) continue;
            step[n] = new Vector2Int(c, k);
            before[n] = a;
            targets[n] = numbers[c];
            matrix[c] = k | ListedMark;
            n++;
        }
        for (var j = 0; j < n; j++) matrix[step[j].x] = twice ? before[j] : step[j].y;
        if (twice)
        {
            UpdateDataSaveOneByOne(indexList[..count], colorIndexList[..count]);
            return;
        }
        if (n > 0) History.NoteApplied(step.AsSpan(0, n), before[..n], targets[..n]);
        AddToolStep(step, n);
    }

    /// <summary>
    /// A Fill gave <paramref name="cells"/> (each listed once) palette number <paramref name="colorIndex"/>; one record
    /// step for all of them, as <see cref="UpdateDataSave(ReadOnlySpan{int}, ReadOnlySpan{int})"/> makes it.
    /// </summary>
    public void UpdateDataSave(ReadOnlySpan<int> cells, int colorIndex)
    {
        var save = PaintingItemDataSave;
        if (StartPainting(save)) HasUnsavedChanges = true;
        if (cells.Length == 0) return;
        var matrix = save.Matrix!;
        var numbers = NumberMatrix;
        var history = History;
        var readied = TakeReadiedFillStep(cells.Length);
        var step = readied?.Step ?? GC.AllocateUninitializedArray<Vector2Int>(cells.Length);
        var n = 0;
        if (history.NextChangeStartsAction && TryFillStep(cells, colorIndex, matrix, numbers, step, out n, readied?.Before)) return;
        var before = Scratch(ref _scratchBefore, cells.Length);
        var targets = Scratch(ref _scratchTargets, cells.Length);
        foreach (var c in cells)
        {
            var a = matrix[c];
            if (a == colorIndex) continue;
            step[n] = new Vector2Int(c, colorIndex);
            before[n] = a;
            targets[n] = numbers[c];
            matrix[c] = colorIndex;
            n++;
        }
        if (n > 0) history.NoteApplied(step.AsSpan(0, n), before[..n], targets[..n]);
        AddToolStep(step, n);
    }

    // A Fill that is a touch of its own: the step is made and its undo rows are kept in their short form (each cell's
    // earlier number as a byte), when every cell's target number is the Fill's and the earlier numbers fit in a byte.
    // Otherwise nothing is changed and the caller notes the rows in full.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool TryFillStep(ReadOnlySpan<int> cells, int colorIndex, int[] matrix, int[] numbers, Vector2Int[] step, out int n, byte[]? readiedBefore = null)
    {
        n = 0;
        if ((uint)colorIndex > byte.MaxValue) return false;
        var before = readiedBefore is { } kept && kept.Length >= cells.Length ? kept : GC.AllocateUninitializedArray<byte>(cells.Length);
        foreach (var c in cells)
        {
            var a = matrix[c];
            if (a == colorIndex) continue;
            if ((uint)a > byte.MaxValue || numbers[c] != colorIndex)
            {
                // Put back what was changed so far; the full rows are noted from the matrix as it was.
                for (var j = 0; j < n; j++) matrix[step[j].x] = before[j];
                n = 0;
                return false;
            }
            step[n] = new Vector2Int(c, colorIndex);
            before[n] = (byte)a;
            matrix[c] = colorIndex;
            n++;
        }
        if (n == 0) return true;
        if (n < step.Length) Array.Resize(ref step, n);
        History.NoteToolStep(step, before);
        AddToolStep(step, n);
        return true;
    }

    // A large Fill's record step and undo rows, made ahead on a worker while the Fill gathers its region: new memory
    // costs a page fault every 4 KB, as much again as writing the step for a region of 512 x 512 cells. The worker
    // makes them for the length the Fill expects (every cell of its number not painted right yet); a Fill of another
    // length, or one that comes before the worker has started, makes its own.
    private ReadiedStep? _readiedStep;

    private sealed class ReadiedStep(int length)
    {
        public readonly int Length = length;
        // 0: waiting for the worker; 1: the worker makes the arrays; 2: no longer wanted.
        public int State;
        public Vector2Int[]? Step;
        public byte[]? Before;
        public Task? Work;

        // On the worker, or on the Fill's thread when the worker has not started; false when it was made elsewhere.
        public bool Make()
        {
            if (Interlocked.CompareExchange(ref State, 1, 0) != 0) return false;
            try
            {
                var step = GC.AllocateUninitializedArray<Vector2Int>(Length);
                var before = GC.AllocateUninitializedArray<byte>(Length);
                Coloring.PaintingState.Touch(MemoryMarshal.AsBytes(step.AsSpan()));
                Coloring.PaintingState.Touch(before);
                Step = step;
                Before = before;
            }
            catch (OutOfMemoryException)
            {
                // The Fill makes its own, or fails there as it would have.
            }
            return true;
        }
    }

    // Steps shorter than this are made in the Fill, quickly enough.
    private const int ReadiedStepMinLength = 16384;

    /// <summary>A Fill is about to hand over about <paramref name="cells"/> cells: their record step is made meanwhile.</summary>
    internal void ReadyFillStep(int cells)
    {
        if (_readiedStep is { } old) Interlocked.CompareExchange(ref old.State, 2, 0);
        _readiedStep = null;
        if (cells < ReadiedStepMinLength) return;
        var readied = new ReadiedStep(cells);
        readied.Work = Task.Run(readied.Make);
        _readiedStep = readied;
    }

    /// <summary>Compiles what a Fill's step runs of the above on the thread that calls it (a worker readying a Fill).</summary>
    internal static void CompileFillStep()
    {
        foreach (var method in typeof(PaintingItem).GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            if (method.Name is nameof(ReadyFillStep) or nameof(TakeReadiedFillStep)) RuntimeHelpers.PrepareMethod(method.MethodHandle);
        new ReadiedStep(1).Make();
    }

    // The arrays made ahead for a step of this length, null when there are none for this length. A worker that has not
    // started yet is not waited for: the arrays are made here instead, as the Fill would have made them.
    private ReadiedStep? TakeReadiedFillStep(int length)
    {
        var readied = _readiedStep;
        _readiedStep = null;
        if (readied == null) return null;
        if (readied.Length != length)
        {
            Interlocked.CompareExchange(ref readied.State, 2, 0);
            return null;
        }
        if (!readied.Make())
        {
            try
            {
                readied.Work!.Wait();
            }
            catch (AggregateException)
            {
                return null;
            }
        }
        return readied.Step != null ? readied : null;
    }

    // The record step of the first n changes of a tool's step, whose undo rows are noted.
    private void AddToolStep(Vector2Int[] step, int n)
    {
        if (n == 0) return;
        if (n < step.Length) Array.Resize(ref step, n);
        (PaintingItemDataSave.RecordList ??= []).Add(new Vector2IntArray { Data = step });
        History.NoteStep();
        HasUnsavedChanges = true;
    }

    // Set on an applied number while a step is being made; palette numbers never come near it.
    private const int ListedMark = 1 << 30;

    // The earlier applied and the target numbers of a step's cells while it is made; one buffer each for every
    // painting of the thread.
    [ThreadStatic] private static int[]? _scratchBefore, _scratchTargets;

    private static Span<int> Scratch(ref int[]? buffer, int length)
    {
        if (buffer == null || buffer.Length < length) buffer = new int[length];
        return buffer.AsSpan(0, length);
    }

    // The plain form of a tool's step, for a list that names a cell more than once.
    private void UpdateDataSaveOneByOne(ReadOnlySpan<int> indexList, ReadOnlySpan<int> colorIndexList)
    {
        var save = PaintingItemDataSave;
        var matrix = save.Matrix!;
        var step = new List<Vector2Int>();
        for (var i = 0; i < indexList.Length; i++)
        {
            int c = indexList[i], k = colorIndexList[i];
            if (matrix[c] == k) continue;
            History.NoteApplied(c, matrix[c], k, NumberOf(c));
            matrix[c] = k;
            step.Add(new Vector2Int(c, k));
        }
        if (step.Count == 0) return;
        (save.RecordList ??= []).Add(new Vector2IntArray { Data = step.ToArray() });
        History.NoteStep();
        HasUnsavedChanges = true;
    }

    /// <summary>The Pen or the Eraser changed a cell's target number.</summary>
    public void UpdateDataSaveDraw(int index, int colorIndex)
    {
        var save = PaintingItemDataSave;
        save.DrawMatrix ??= (int[])PaintingItemData.Matrix!.Clone();
        if (save.DrawMatrix[index] != colorIndex) History.NoteNumber(index, save.Matrix![index], save.DrawMatrix[index], colorIndex);
        save.DrawMatrix[index] = colorIndex;
        HasUnsavedChanges = true;
    }

    // A cell's target number: the record's working numbers, else the definition's.
    private int NumberOf(int index) => NumberMatrix[index];

    private int[] NumberMatrix => PaintingItemDataSave.DrawMatrix ?? PaintingItemData.Matrix!;

    /// <summary>Marks the record as changed outside the update operations (its state, for example).</summary>
    public void MarkChanged() => HasUnsavedChanges = true;

    /// <summary>Starts the painting over: nothing painted, the definition's numbers, no record steps.</summary>
    public void ResetDataSaveDraw()
    {
        var save = PaintingItemDataSave;
        var target = PaintingItemData.Matrix!;
        save.State = EPaintingItemDataState.Painting;
        save.Matrix = new int[target.Length];
        save.DrawMatrix = (int[])target.Clone();
        if (save.RecordList == null) save.RecordList = [];
        else save.RecordList.Clear();
        History.Clear();
        HasUnsavedChanges = true;
    }

    /// <summary>Stores the save record under the key of its kind.</summary>
    public void Save()
    {
        // The undo lists go in the same write as the record: one sync per touch, and the two are stored together or
        // not at all. A save that fails keeps the changes counted as unsaved, so the next chance to save tries again.
        if (_history is { IsDirty: true }) DataManager.Instance.StageUndoHistory(IsCustomItem, PaintingItemDataSave, _history);
        var stored = IsCustomItem
            ? DataManager.Instance.SaveCustomPaintingItemDataSave(PaintingItemDataSave)
            : DataManager.Instance.SavePaintingItemDataSave(PaintingItemDataSave);
        HasUnsavedChanges = !stored;
    }

    /// <summary>Stores the save record when it holds changes not stored yet; true when it wrote.</summary>
    public bool SaveIfChanged()
    {
        if (!HasUnsavedChanges) return false;
        Save();
        return true;
    }

    /// <summary>
    /// The time-lapse of the record on <paramref name="image"/>: the recorded cells turn gray, then one record step is
    /// painted per frame; <paramref name="callback"/> runs one frame after the last step. Not started here; its
    /// first part (the gray and step 0) runs when the caller starts it, and a stopped replay never calls back.
    /// </summary>
    public IEnumerator<object?> PlayRecord(Image image, Action? callback)
    {
        var recordList = _save?.RecordList;
        if (recordList == null || recordList.Count == 0)
        {
            callback?.Invoke();
            yield break;
        }
        var width = PaintingItemData.Width;
        var matrix = PaintingItemData.Matrix!;
        var texture = CurrentTexture;
        if (texture == null || texture.IsReleased)
        {
            // A deleted thumbnail has nothing left to draw on.
            Log.Error($"Painting {PaintingItemData.ID} has no image to replay on");
            yield break;
        }
        // Stored records come from the settings store and may be damaged: a pair that points outside the painting
        // or the palette is left out rather than stopping the replay.
        var badPairs = 0;
        bool IsValid(Vector2Int pair) =>
            (uint)pair.x < (uint)matrix.Length && (uint)matrix[pair.x] < (uint)ColorArray.Length && (uint)pair.y < (uint)ColorArray.Length;
        foreach (var step in recordList)
        {
            foreach (var pair in step.Data ?? [])
            {
                if (!IsValid(pair))
                {
                    badPairs++;
                    continue;
                }
                texture.SetPixel(pair.x % width, pair.x / width, Helper.ConvertColorToGrayscale(ColorArray[matrix[pair.x]], fixTransparent: true));
            }
        }
        var background = Helper.ConvertColorToGrayscale(ColorArray.Length > 0 ? ColorArray[0] : Color.Clear, fixTransparent: true);
        if (badPairs > 0) Log.Error($"Painting {PaintingItemData.ID}: {badPairs} recorded cells outside the painting or its palette are not replayed");
        texture.Apply();
        image.Texture = texture;
        for (var i = 0; ; i++)
        {
            if (i >= recordList.Count)
            {
                callback?.Invoke();
                yield break;
            }
            foreach (var pair in recordList[i].Data ?? [])
            {
                if (!IsValid(pair)) continue;
                // An erase step leaves background, shown as the thumbnail shows background.
                texture.SetPixel(pair.x % width, pair.x / width, pair.y == 0 ? background : ColorArray[pair.y]);
            }
            texture.Apply();
            image.Texture = texture;
            yield return null;
        }
    }

    private static bool StartPainting(PaintingItemDataSave save)
    {
        if (save.State != EPaintingItemDataState.None) return false;
        save.State = EPaintingItemDataState.Painting;
        AnalyticsManager.Instance.LogAction(EActionType.PaintFirstPixel);
        return true;
    }

    private IEnumerator<object?> ChangeToPaintingState()
    {
        yield return null;
        GameState.Instance?.PushState(EGameState.PaintingState);
    }

    // The grid places the thumbnail; only its scale is its own and must survive the move.
    private void MoveTo(Node parent)
    {
        var scale = Node.LocalScale;
        // The grid left behind keeps a picture of the thumbnail while its screen is still on its way out.
        ThumbnailStandIn.Leave(this);
        Node.SetParent(parent);
        ThumbnailStandIn.TakeBack(this, parent);
        Node.LocalScale = scale;
    }
}
