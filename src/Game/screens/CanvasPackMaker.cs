// CanvasPackMaker: makes a level from the player's own sound files. Files dropped on the window (or
// taken from the data folder's packs/inbox) are looked at, the usable ones listed with a family and a
// name to change and the others with their reasons; the pack's name, style, tempo and bars (found
// from the sounds) can be changed too. "Make level" copies the files into a new pack under packs/,
// loads it as a level and starts it. Opened again, the screen edits that pack (rename, family, gain,
// remove, more files) and "Save & play" writes it back and plays it at once.
// Uses: content (ContentException, LevelContent, LevelReader, PackDraft and 6 more);
//   shell (GameManager).
using MixCrew.Game.Content;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Screens;

public sealed class CanvasPackMaker : UICanvas
{
    /// <summary>The gains a sound's button steps through; null: levelled when loaded.</summary>
    public static readonly double?[] Gains = [null, -6, -3, 0, 3, 6];
    static readonly SoundFamily[] Families = [SoundFamily.Beats, SoundFamily.Effects, SoundFamily.Melodies, SoundFamily.Voices];

    /// <summary>One sound's line: its name field, family and gain buttons' captions, and remove.</summary>
    public sealed class Row
    {
        public GameObject root = null!;
        public TextField name = null!;
        public Text family = null!, gain = null!;
    }

    sealed class Entry
    {
        public required string Source;
        /// <summary>The sound's length as dropped; 0 for a pack's own copy (its grid is the pack's).</summary>
        public double Seconds;
        public SoundFamily Family;
        public double? Gain;
    }

    public TextField nameField = null!;
    public Text txt_style = null!, txt_grid = null!, txt_refused = null!, txt_make = null!, txt_title = null!;
    public Row[] rows = [];
    /// <summary>Loads a pack folder as the level of the given index (the data folder's cache, the game's art).</summary>
    public Func<string, int, LevelContent> loadPack = null!;
    /// <summary>Puts a loaded level into the game and starts it.</summary>
    public Action<LevelContent> playLevel = null!;

    readonly List<Entry> entries = new();
    readonly List<RefusedSound> refused = new();
    int style;
    double tempo = PackWriter.DefaultTempo;
    int bars = PackWriter.DefaultBars;
    bool gridChosen;
    /// <summary>The pack being edited and its level, once made.</summary>
    string? packDir;
    int levelIndex = -1;

    public static string PacksPath => Path.Combine(Application.persistentDataPath, "packs");
    public static string InboxPath => Path.Combine(PacksPath, PackReader.InboxFolder);

    public bool Editing => packDir is not null;

    public override void BackKey() => Close();

    public void Btn_close() => Close();

    /// <summary>Takes files dropped on the window: each usable one becomes a line, the others are listed.</summary>
    public void Take(IReadOnlyList<string> files)
    {
        var found = PackWriter.Examine(files.Where(f => entries.All(e => e.Source != Path.GetFullPath(f))));
        foreach (var u in found.Usable)
        {
            if (entries.Count >= rows.Length) { refused.Add(new RefusedSound(Path.GetFileName(u.Source), $"a pack holds at most {rows.Length} sounds")); continue; }
            entries.Add(new Entry { Source = u.Source, Seconds = u.Seconds, Family = FreeFamily(u.Family) });
            rows[entries.Count - 1].name.Set(u.Name);
        }
        refused.AddRange(found.Refused);
        if (!gridChosen && !Editing) (tempo, bars) = PackWriter.FindGrid(entries.Select(e => e.Seconds));
        Runtime.Require().Log.Info($"packs: took {found.Usable.Count} sound(s), {found.Refused.Count} not usable");
        foreach (var r in found.Refused) Runtime.Require().Log.Info($"packs: \"{r.File}\" cannot be used: {r.Reason}");
        if (found.Usable.Count > 0 && string.IsNullOrWhiteSpace(nameField.text)) nameField.Set("My sounds");
        Show();
    }

    /// <summary>The guessed family, or the next one with room on the tray.</summary>
    SoundFamily FreeFamily(SoundFamily wanted)
    {
        for (int k = 0; k < Families.Length; k++)
        {
            var f = Families[((int)wanted + k) % Families.Length];
            if (entries.Count(e => e.Family == f) < LevelReader.FamilySize) return f;
        }
        return wanted;
    }

    public void Btn_inbox()
    {
        Directory.CreateDirectory(InboxPath);
        Application.OpenFolder(InboxPath);
    }

    public void Btn_takeInbox()
    {
        var files = Directory.Exists(InboxPath) ? Directory.GetFiles(InboxPath).OrderBy(f => f, StringComparer.Ordinal).ToArray() : [];
        if (files.Length == 0) { Status($"The inbox is empty: put sound files in {InboxPath}"); return; }
        Take(files);
    }

    public void Btn_style() { style = (style + 1) % PackWriter.Styles.Length; Show(); }
    public void Btn_tempo(int step) { tempo = Math.Clamp(Math.Round(tempo) + step, PackWriter.MinTempo, PackWriter.MaxTempo); gridChosen = true; Show(); }
    public void Btn_bars(int step) { bars = Math.Clamp(bars + step, 2, PackWriter.MaxBars); gridChosen = true; Show(); }

    public void Btn_family(int row)
    {
        if (row >= entries.Count) return;
        var e = entries[row];
        e.Family = Families[((int)e.Family + 1) % Families.Length];
        Show();
    }

    public void Btn_gain(int row)
    {
        if (row >= entries.Count) return;
        var e = entries[row];
        e.Gain = Gains[(Array.IndexOf(Gains, e.Gain) + 1) % Gains.Length];
        Show();
    }

    public void Btn_remove(int row)
    {
        if (row >= entries.Count) return;
        // The names below move up a line with their sounds.
        for (int i = row; i < entries.Count - 1; i++) rows[i].name.Set(rows[i + 1].name.text);
        entries.RemoveAt(row);
        Show();
    }

    /// <summary>Starts a new pack: the one being edited stays as it was saved.</summary>
    public void Btn_new()
    {
        entries.Clear();
        refused.Clear();
        packDir = null;
        levelIndex = -1;
        gridChosen = false;
        (tempo, bars, style) = (PackWriter.DefaultTempo, PackWriter.DefaultBars, 0);
        nameField.Set("");
        Show();
    }

    /// <summary>Writes the pack (new, or over the one being edited), loads it as a level and plays it.</summary>
    public void Btn_make()
    {
        var log = Runtime.Require().Log;
        var draft = new PackDraft(nameField.text.Trim(), PackWriter.Styles[style], tempo, bars,
            entries.Select((e, i) => new PackSoundDraft(e.Source, rows[i].name.text, e.Family, e.Gain)).ToList());
        try
        {
            var written = packDir is null ? PackWriter.Write(PacksPath, draft) : PackWriter.Rewrite(packDir, draft);
            int index = levelIndex >= 0 ? levelIndex : GameManager.ins.levels.Count;
            var level = loadPack(written.Folder, index);
            log.Info($"packs: {(packDir is null ? "made" : "saved")} \"{level.name}\" in packs/{Path.GetFileName(written.Folder)} as level {index} "
                + $"({level.Definition.Sounds.Count} sound(s), {written.Refused.Count} left out)");
            foreach (var r in written.Refused) log.Info($"packs: \"{r.File}\" left out: {r.Reason}");
            packDir = written.Folder;
            levelIndex = index;
            // From now on the lines are the pack's own copies.
            var kept = PackWriter.Read(written.Folder).Sounds;
            entries.Clear();
            refused.Clear();
            refused.AddRange(written.Refused);
            foreach (var s in kept)
            {
                entries.Add(new Entry { Source = s.Source, Family = s.Family, Gain = s.Gain });
                rows[entries.Count - 1].name.Set(s.Name);
            }
            Show();
            Close();
            playLevel(level);
        }
        catch (Exception e) when (e is InvalidDataException or ContentException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"packs: the pack was not made: {e.Message}");
            Status($"Not made: {e.Message}");
        }
    }

    /// <summary>Says what went wrong where the refused files are listed.</summary>
    void Status(string text)
    {
        txt_refused.text = text;
        txt_refused.color = Palette.ButtonCoral;
    }

    /// <summary>Brings every line and caption up to date.</summary>
    public void Show()
    {
        txt_title.text = Editing ? "Edit your level" : "Make a level";
        txt_make.text = Editing ? "Save & play" : "Make level";
        txt_style.text = $"Style: {PackWriter.Styles[style]}";
        double loop = bars * PackDraft.BeatsPerBar * 60.0 / tempo;
        txt_grid.text = $"{LevelReader.Num(tempo)} BPM, {bars} bars ({LevelReader.Num(Math.Round(loop, 2))} s){(gridChosen || Editing ? "" : entries.Count > 0 ? ", found" : "")}";
        for (int i = 0; i < rows.Length; i++)
        {
            bool used = i < entries.Count;
            rows[i].root.SetActive(used);
            if (!used) continue;
            rows[i].family.text = LevelReader.FamilyName(entries[i].Family);
            rows[i].gain.text = entries[i].Gain is double g ? $"{(g > 0 ? "+" : "")}{LevelReader.Num(g)} dB" : "auto";
        }
        txt_refused.text = refused.Count == 0 ? (entries.Count == 0 ? "Drop sound files (WAV or OGG) on the window, or take them from the inbox." : "")
            : string.Join("\n", refused.TakeLast(4).Select(r => $"\"{r.File}\": {r.Reason}"));
        txt_refused.color = Palette.Ink;
    }

    public override void Open()
    {
        base.Open();
        Show();
    }
}
