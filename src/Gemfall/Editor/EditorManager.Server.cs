using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Editor;

/// <summary>The level list and the level server's three requests.</summary>
public sealed partial class EditorManager
{
    public const string ListPath = "games/match3/get_list.php";
    public const string DataPath = "games/match3/data/";
    public const string SavePath = "games/match3/save_level.php";

    private int savesInFlight;

    /// <summary>A path under the server's base address, whether or not the address ends in a slash.</summary>
    public static string ServerUrl(string path) => serverAddress.TrimEnd('/') + "/" + path;

    public IEnumerator<object?> GetLevelsFromServer()
    {
        SetLoading(Loc.Get("EDITOR_GETTING_LIST"));
        var request = Http.Get(ServerUrl(ListPath));
        yield return Wait.Until(() => request.isDone);
        var reply = request.reply!;
        if (!reply.ok)
        {
            SetLoading(Loc.Get("EDITOR_ERROR_DOWNLOADING"), $"{ServerUrl(ListPath)}: {reply.Describe()}", canRetry: true);
            yield break;
        }
        ServerList list;
        try
        {
            list = JsonRecord.FromJson<ServerList>(reply.body);
            list.ids ??= new();
            list.modified ??= new();
        }
        catch (JsonException e)
        {
            // The list that was there stays: a broken reply is the server's fault, not a reason to forget it.
            SetLoading(Loc.Get("EDITOR_ERROR_DOWNLOADING"), $"the server's list cannot be read ({FirstLine(e.Message)})", canRetry: true);
            yield break;
        }
        HideLoading();
        serverList = list;
        BuildList();
    }

    /// <summary>Builds the menu from <see cref="serverList"/>, replacing any buttons it had.</summary>
    public void BuildList()
    {
        listContainer.DestroyChildren();
        listOfLevelIds.Clear();
        var list = serverList ?? new ServerList();
        var n = list.ids.Count;
        var h = heightLevelBtn;
        listView.contentHeight = (h + 20) * n + 50;
        for (var i = 0; i < n; i++)
            AddMenuBtn(i, list.ids[i], i < list.modified.Count ? list.modified[i] ?? "" : "");
        listView.scrollOffset = 0;
    }

    public void AddMenuBtn(int i, int id, string modified)
    {
        listOfLevelIds.Add(id);
        var h = heightLevelBtn;
        var button = new ButtonNode($"LevelBtn{id.ToString(CultureInfo.InvariantCulture)}", "ui_button")
        {
            anchorMin = new Vector2(0.5f, 1), anchorMax = new Vector2(0.5f, 1), pivot = new Vector2(0.5f, 1),
            anchoredPosition = new Vector2(0, -10 - (h + 20) * i), sizeDelta = new Vector2(620, h),
        };
        button.SetParent(listContainer);
        var title = new LabelNode("LevelBtnTitle", LevelText(id))
        {
            anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(0, 0.5f), pivot = new Vector2(0, 0.5f),
            anchoredPosition = new Vector2(30, 0), sizeDelta = new Vector2(240, h), fontSize = 34, bold = true, align = TextAlign.Left,
        };
        title.SetParent(button);
        var when = new LabelNode("LevelBtnModified", modified)
        {
            anchorMin = new Vector2(1, 0.5f), anchorMax = new Vector2(1, 0.5f), pivot = new Vector2(1, 0.5f),
            anchoredPosition = new Vector2(-30, 0), sizeDelta = new Vector2(330, h), fontSize = 26, align = TextAlign.Right,
        };
        when.SetParent(button);
        button.onClick = () => LoadLevel(id);
        // A row added after the list was built still has room to be scrolled to.
        listView.contentHeight = Math.Max(listView.contentHeight, (h + 20) * (i + 1) + 50);
    }

    public void LoadLevel(int id)
    {
        SetLoading(Loc.Get("EDITOR_DOWNLOADING"));
        RunSequence(DownloadLevel(id));
    }

    public IEnumerator<object?> DownloadLevel(int id)
    {
        var url = ServerUrl(DataPath + id.ToString(CultureInfo.InvariantCulture) + ".json");
        var request = Http.Get(url);
        yield return Wait.Until(() => request.isDone);
        var reply = request.reply!;
        if (!reply.ok)
        {
            SetLoading(Loc.Get("EDITOR_ERROR_DOWNLOADING"), $"{url}: {reply.Describe()}");
            yield break;
        }
        Level level;
        try
        {
            level = LevelFile.Deserialize(reply.body, LevelText(id));
        }
        catch (LevelFormatException e)
        {
            // Nothing is replaced by a level that could not be read: the grid and the level stay as they were.
            SetLoading(Loc.Get("EDITOR_ERROR_DOWNLOADING"), e.Message);
            yield break;
        }
        GameLog.Log(reply.body);
        editorLevel = level;
        levelId = id;
        SetTitle();
        HideLoading();
        menuContainer.visible = false;
        BuildLoadedLevel();
        MarkClean();
    }

    public void Save()
    {
        // A second press while a save is under way would store a new level twice.
        if (savesInFlight > 0) return;
        RunSequence(UploadingLevel());
    }

    public IEnumerator<object?> UploadingLevel()
    {
        SetLoading(Loc.Get("EDITOR_SAVING"));
        var level = GetLevel();
        var data = JsonRecord.ToJson(level);
        var sentId = levelId;
        var request = Http.Post(ServerUrl(SavePath), new[]
        {
            new KeyValuePair<string, string>("id", sentId.ToString(CultureInfo.InvariantCulture)),
            new KeyValuePair<string, string>("data", data),
        });
        savesInFlight++;
        try
        {
            yield return Wait.Until(() => request.isDone);
        }
        finally { savesInFlight--; }
        var reply = request.reply!;
        GameLog.Log(reply.body);
        if (!reply.ok)
        {
            SetLoading(Loc.Get("EDITOR_ERROR_SAVING"), reply.Describe());
            yield break;
        }
        NewLevelId stored;
        try { stored = JsonRecord.FromJson<NewLevelId>(reply.body); }
        catch (JsonException e)
        {
            SetLoading(Loc.Get("EDITOR_ERROR_SAVING"), $"the server's reply cannot be read ({FirstLine(e.Message)}); the level may be stored, open the level list to see");
            yield break;
        }
        HideLoading();
        if (stored.id != levelId)
        {
            AddMenuBtn(listContainer.Children.Count, stored.id, Loc.Get("EDITOR_JUST_NOW"));
            // A save with no list ever received starts the list, so the row is there when the editor opens again.
            serverList ??= new ServerList();
            serverList.ids.Add(stored.id);
            serverList.modified.Add(Loc.Get("EDITOR_JUST_NOW"));
        }
        levelId = stored.id;
        SetTitle();
        // What was sent is saved, under the id the server gave it; edits made while the save was under way are not.
        level.id = stored.id;
        cleanJson = JsonRecord.ToJson(level);
        quitArmed = false;
        ShowNotice("");
    }

    /// <summary>Downloads the current level again, dropping unsaved edits.</summary>
    public void ReloadLvl() => LoadLevel(levelId);

    public void NextLevel()
    {
        if (listOfLevelIds.Contains(levelId + 1)) LoadLevel(levelId + 1);
        else CreateNewLevel();
    }

    public void PreviousLevel()
    {
        if (listOfLevelIds.Contains(levelId - 1)) LoadLevel(levelId - 1);
    }

    public void ShowMenu()
    {
        menuContainer.visible = true;
        closeMenuContainer.visible = true;
        menuContainer.SetAsLastSibling();
        if (!loadingContainer.visible) return;
        loadingContainer.SetAsLastSibling();
    }

    public void CloseMenu() => menuContainer.visible = false;

    /// <summary>Asks for the list again after it failed.</summary>
    public void RetryList() => RunSequence(GetLevelsFromServer());

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();
}
