// CanvasMyMixes: the recordings (name, level, length, date) with play/stop through the music channel,
// rename, delete (asked first) and the folder shown in the file manager; the saved mixes with their
// codes, to load, copy or delete; and a field to type or paste a code into. Four of each per page.
// Uses: audio (SoundInfor, SoundManager);
//   mixes (MixManager, Performance, PerformanceFileException, RecordingFile and 3 more);
//   shell (DataManager).
using MixCrew.Game.Audio;
using MixCrew.Game.Mixes;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Screens;

public sealed class CanvasMyMixes : UICanvas
{
    /// <summary>Rows of each list a page shows at most (a tall window's card holds fewer).</summary>
    public const int RowsPerPage = 4;

    [Serializable]
    public sealed class Row
    {
        public GameObject root = null!;
        public Text label = null!;
        public Text firstCaption = null!; // Play/Stop on a recording row
    }

    public Row[] recordingRows = Array.Empty<Row>();
    public Row[] savedRows = Array.Empty<Row>();
    /// <summary>Rows of each list a page shows (at most the rows built): a recording's rows are tall, and
    /// the tall card holds a saved mix fewer.</summary>
    public int recordingRowsShown = RowsPerPage, savedRowsShown = RowsPerPage;
    public Text txt_recordingsEmpty = null!;
    public Text txt_savedEmpty = null!;
    public TextField codeField = null!;
    public GameObject obj_ask = null!;
    public Text txt_ask = null!;
    public TextField nameField = null!;
    public Text txt_status = null!;

    public int recordingPage, savedPage;
    /// <summary>
    /// Path of the recording started from this screen, or "" for none. Close leaves it alone, so
    /// the row can still offer Stop when the screen is opened again.
    /// </summary>
    public string playing = "";

    List<RecordingInfo> recordings = new();
    /// <summary>
    /// The pending answer to the question strip; null when nothing is being asked, which makes
    /// Btn_Yes do nothing.
    /// </summary>
    Action? onYes;

    static MixManager M => MixManager.ins;

    public override void Open()
    {
        base.Open();
        codeField.onSubmit ??= Btn_LoadCode;
        nameField.onSubmit ??= Btn_Yes;
        nameField.onCancel ??= Btn_No;
        CloseAsk();
        Status("");
        Refresh();
    }

    public override void Close()
    {
        codeField.Blur();
        nameField.Blur();
        base.Close();
    }

    public override void BackKey() => Btn_close();

    public void Btn_close()
    {
        UIManager.ins.CloseUI(UI_ID);
    }

    public void Refresh()
    {
        recordings = M.shelf.Recordings();
        recordingPage = Math.Clamp(recordingPage, 0, Math.Max(0, (recordings.Count - 1) / recordingRowsShown));
        for (var i = 0; i < recordingRows.Length; i++)
        {
            var r = RecordingAt(i);
            recordingRows[i].root.SetActive(r != null);
            if (r == null) continue;
            var length = TimeSpan.FromSeconds(Math.Round(r.Seconds));
            recordingRows[i].label.text = $"{r.Name}\n{(r.Level.Length > 0 ? r.Level : "?")} · {length:m\\:ss} · {r.Date:yyyy-MM-dd HH:mm}{PlayLength(r)}";
            recordingRows[i].firstCaption.text = r.Path == playing ? "Stop" : "Play";
        }
        // "No recording yet" would be wrong when the folder itself is the trouble.
        txt_recordingsEmpty.gameObject.SetActive(recordings.Count == 0 && M.shelf.Problem == null);
        if (M.shelf.Problem is { } problem) Status(problem, true);
        var saved = M.library.Saved;
        savedPage = Math.Clamp(savedPage, 0, Math.Max(0, (saved.Count - 1) / savedRowsShown));
        for (var i = 0; i < savedRows.Length; i++)
        {
            var s = SavedAt(i);
            savedRows[i].root.SetActive(s != null);
            if (s != null) savedRows[i].label.text = $"{s.name}\n{s.code} · {s.saved}";
        }
        txt_savedEmpty.gameObject.SetActive(saved.Count == 0);
    }

    RecordingInfo? RecordingAt(int row)
    {
        var i = recordingPage * recordingRowsShown + row;
        return row < recordingRowsShown && i < recordings.Count ? recordings[i] : null;
    }

    SavedMix? SavedAt(int row)
    {
        var i = savedPage * savedRowsShown + row;
        return row < savedRowsShown && i < M.library.Saved.Count ? M.library.Saved[i] : null;
    }

    void Status(string text, bool error = false)
    {
        txt_status.text = text;
        txt_status.color = error ? new Color(0.85f, 0.3f, 0.3f, 1f) : new Color(0.2f, 0.2f, 0.3f, 1f);
    }

    // Recordings

    public void Btn_Play(int row)
    {
        if (RecordingAt(row) is not { } r) return;
        if (r.Path == playing)
        {
            SoundManager.StopMusicBg();
            playing = "";
        }
        else if (!DataManager.ins.dt.isMusic) Status("Music is off in the settings: turn it on to listen.", true);
        else
        {
            try
            {
                var (samples, channels, rate) = RecordingFile.ReadSamples(r.Path);
                SoundManager.PlayMusicBg(new SoundInfor { Clip = AudioClip.Compact(r.Name, samples, channels, rate), Volume = 1f });
                playing = r.Path;
                Runtime.Require().Log.Info($"mixes: playing '{r.Name}'");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Status($"Cannot play \"{r.Name}\": {RecordingShelf.InPlainWords(ex)}.", true);
            }
        }
        Refresh();
    }

    /// <summary>" · play 1:04": the length of the performance kept beside a recording; empty when there is none.</summary>
    static string PlayLength(RecordingInfo r)
    {
        try { return $" · play {TimeSpan.FromSeconds(Math.Round(Performance.Read(Performance.PathBeside(r.Path)).Seconds)):m\\:ss}"; }
        catch (PerformanceFileException) { return ""; }
    }

    /// <summary>Plays the recording's performance on its stage.</summary>
    public void Btn_Stage(int row)
    {
        if (RecordingAt(row) is not { } r) return;
        if (M.ReplayBeside(r) is { } error) Status(error, true);
    }

    /// <summary>Exports the recording's mix, stems and notes, on a worker; the status line counts up.</summary>
    public void Btn_Stems(int row)
    {
        if (RecordingAt(row) is not { } r) return;
        M.exportOutcome = null;
        var error = M.ExportBeside(r);
        Status(error ?? "Exporting stems…", error != null);
        exporting = error == null;
    }

    bool exporting;

    public override void Update()
    {
        if (!exporting) return;
        if (M.exportOutcome is { } outcome)
        {
            exporting = false;
            Status(outcome.text, outcome.error);
        }
        else Status($"Exporting stems… {M.export.Progress:0%}");
    }

    public void Btn_Rename(int row)
    {
        if (RecordingAt(row) is not { } r) return;
        Ask("New name:", () =>
        {
            var error = M.shelf.Rename(r, nameField.text, out var renamed);
            if (error != null) { Status(error, true); return false; }
            if (playing == r.Path) playing = renamed;
            Status("Renamed.");
            return true;
        }, r.Name);
    }

    public void Btn_Delete(int row)
    {
        if (RecordingAt(row) is not { } r) return;
        Ask($"Delete \"{r.Name}\"?", () =>
        {
            if (playing == r.Path) { SoundManager.StopMusicBg(); playing = ""; }
            var error = M.shelf.Delete(r);
            Status(error ?? "Deleted.", error != null);
            return true;
        });
    }

    public void Btn_Folder()
    {
        if (M.shelf.FolderProblem() is { } problem) { Status(problem, true); return; }
        try { Directory.CreateDirectory(M.shelf.RecordingsPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Status($"Could not make your recordings folder: {RecordingShelf.InPlainWords(ex)}.", true);
            return;
        }
        Application.OpenFolder(M.shelf.RecordingsPath);
    }

    public void Btn_RecordingPage(int step) { recordingPage += step; Refresh(); }

    // Saved mixes

    public void Btn_LoadSaved(int row)
    {
        if (SavedAt(row) is { } s) Load(s.code);
    }

    public void Btn_Copy(int row)
    {
        if (SavedAt(row) is not { } s) return;
        Application.clipboardText = s.code;
        Status($"Copied {s.code}.");
    }

    public void Btn_DeleteSaved(int row)
    {
        if (SavedAt(row) is not { } s) return;
        Ask($"Delete \"{s.name}\"?", () =>
        {
            M.library.DeleteSaved(s);
            Status("Deleted.");
            return true;
        });
    }

    public void Btn_SavedPage(int step) { savedPage += step; Refresh(); }

    // Codes

    public void Btn_Paste()
    {
        codeField.Set(Application.clipboardText.Trim());
        codeField.Focus();
    }

    public void Btn_LoadCode() => Load(codeField.text);

    void Load(string code)
    {
        var error = M.LoadCode(code);
        if (error != null) Status(error, true);
    }

    // The question strip: a delete to confirm or a new name to type.

    void Ask(string question, Func<bool> yes, string? name = null)
    {
        txt_ask.text = question;
        // Over the name field, or alone in the strip where a long name may take two lines.
        txt_ask.rectTransform.anchoredPosition = new Vector2(txt_ask.rectTransform.anchoredPosition.x, name != null ? 42 : 0);
        txt_ask.rectTransform.sizeDelta = new Vector2(txt_ask.rectTransform.sizeDelta.x, name != null ? 60 : 140);
        obj_ask.SetActive(true);
        nameField.gameObject.SetActive(name != null);
        codeField.Blur();
        if (name != null)
        {
            // The old name selected: typing replaces it, an arrow key keeps it to edit.
            nameField.Set(name);
            nameField.Focus(selectAll: true);
        }
        onYes = () => { if (yes()) CloseAsk(); Refresh(); };
    }

    public void Btn_Yes() => onYes?.Invoke();

    public void Btn_No() => CloseAsk();

    void CloseAsk()
    {
        onYes = null;
        nameField.Blur();
        obj_ask.SetActive(false);
    }
}
