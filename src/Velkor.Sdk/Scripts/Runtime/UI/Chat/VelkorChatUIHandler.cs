/*
 * Keeps one initialized view per style and passes chat lines to whichever is current; while none
 * is, lines are dropped. Creation claims the scene slot and builds the views from their templates,
 * then enabling subscribes to the save store, whose load event picks and activates a view. Saving
 * runs the other way: the current view is turned back into its style and written to the store, on
 * the store's save event and again on destruction. An instance that fails to claim the slot builds
 * no views and does not subscribe.
 */
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.SettingsPanel;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.UI.Chat;

/// <summary>
/// The scene-wide chat view handler: owns the three view styles, the character list with its colours and the
/// player's name and colour, and routes every transcript line to the view in use.
/// </summary>
[ExecutionOrder(-100)]
public sealed class VelkorChatUIHandler : Behaviour
{
    public enum UIType
    {
        ChatBox = 0,
        QuestionAnswer = 1,
        Subtitle = 2,
    }

    public SceneObject? chatBoxPrefab;
    public SceneObject? subtitlePrefab;
    public SceneObject? questionAnswerPrefab;
    public List<Character> characters = [];
    public string playerName = "Player";
    public Color playerTextColor = new(1f, 1f, 1f, 1f);

    /// <summary>The view in use; none until the saved style is loaded.</summary>
    public IChatUI? _currentUIImplementation;

    /// <summary>
    /// Filled during OnCreate. A style gets in only once its Initialize has returned without
    /// throwing, so a lookup may miss.
    /// </summary>
    private readonly Dictionary<UIType, IChatUI> _uiAppearances = [];
    /// <summary>
    /// True when another instance already holds the slot; it keeps this one from listening to the
    /// store and, on destruction, from saving a style or releasing the slot.
    /// </summary>
    private bool _isDuplicate;

    private static readonly SceneInstance<VelkorChatUIHandler> Slot = new(DuplicateRule.LogAndDestroy);

    public static VelkorChatUIHandler? Instance => Slot.Current;

    /// <summary>The registered views, in the order ChatBox, QuestionAnswer, Subtitle (a style that failed is absent).</summary>
    public IReadOnlyDictionary<UIType, IChatUI> GetUIAppearances => _uiAppearances;

    public IChatUI? GetCurrentUI() => _currentUIImplementation;

    /// <summary>
    /// Throws KeyNotFoundException for a style that is not registered, where SetUIType logs an
    /// error instead.
    /// </summary>
    public IChatUI GetChatUIByUIType(UIType uiType) => _uiAppearances[uiType];

    /// <summary>
    /// Changes only which view receives lines; UISaveLoadSystem_OnLoad calls ActivateUI itself
    /// afterwards. An unregistered style leaves the current view as it was.
    /// </summary>
    public void SetUIType(UIType newUIType)
    {
        if (_uiAppearances.TryGetValue(newUIType, out var view))
        {
            _currentUIImplementation = view;
            return;
        }

        World.Log.Error($"The UI type {newUIType} does not exist in the GetUIAppearances dictionary.");
    }

    /// <summary>Shows a line of the named character in the current view, in the character's colour.</summary>
    public void SendCharacterText(string charName, string text)
    {
        // The match is exact, case included, and the first entry wins: if two share a name, the
        // second one's colour is not used.
        var entry = characters.FirstOrDefault(c => string.Equals(c.characterName, charName, StringComparison.Ordinal));
        if (entry is null)
        {
            World.Log.Error("No character found named " + charName);
            return;
        }

        // Lines a character speaks to another NPC are kept out of the chat view. Without a manager
        // the check is skipped and the line is shown.
        if (VelkorNPCManager.Instance is not null && VelkorNPCManager.CheckForNPCToNPCConversation(entry.characterGameObject))
        {
            World.Log.Warning(charName + " is in a NPC2NPC conversation.");
            return;
        }

        _currentUIImplementation?.SendCharacterText(charName, text, entry.characterTextColor);
    }

    /// <summary>Shows a player line in the player's name and colour in the current view.</summary>
    public void SendPlayerText(string text) => _currentUIImplementation?.SendPlayerText(playerName, text, playerTextColor);

    /// <summary>Drops entries of missing characters, refreshes names and appends every active character not listed.</summary>
    public void UpdateCharacterList()
    {
        // Must come first: the loop below reads each name through characterGameObject and relies
        // on dead entries being gone.
        characters.RemoveAll(entry => !entry.characterGameObject.IsAlive());
        foreach (var entry in characters)
        {
            entry.characterName = entry.characterGameObject!.characterName;
        }

        foreach (var npc in World.FindAll<VelkorNPC>())
        {
            // Compared by object, not by name, so two characters with the same name each get an
            // entry.
            if (!characters.Any(entry => entry.characterGameObject == npc))
            {
                characters.Add(new Character { characterGameObject = npc, characterName = npc.characterName });
            }
        }
    }

    /// <summary>The validation step, run when the configured values are edited: refresh the list, keep one entry per character.</summary>
    public void OnValidate()
    {
        UpdateCharacterList();
        RemoveDuplicateCharacters();
    }

    public bool HasCharacter(string velkorNPCCharacterName) =>
        characters.Any(entry => string.Equals(entry.characterName, velkorNPCCharacterName, StringComparison.Ordinal));

    public void AddCharacter(Character newCharacter) => characters.Add(newCharacter);

    protected override void OnCreate()
    {
        _isDuplicate = !Slot.Claim(this);
        if (_isDuplicate)
        {
            return;
        }

        ValidateUIPrefabs();
        InitializeUI(chatBoxPrefab, UIType.ChatBox);
        InitializeUI(questionAnswerPrefab, UIType.QuestionAnswer);
        InitializeUI(subtitlePrefab, UIType.Subtitle);
    }

    protected override void OnEnable()
    {
        if (!_isDuplicate && UISaveLoadSystem.Instance is { } store)
        {
            store.OnLoad += UISaveLoadSystem_OnLoad;
            store.OnSave += UISaveLoadSystem_OnSave;
        }
    }

    protected override void OnDisable()
    {
        // Needs no duplicate test, because removing a handler that was not added does nothing.
        if (UISaveLoadSystem.Instance is { } store)
        {
            store.OnLoad -= UISaveLoadSystem_OnLoad;
            store.OnSave -= UISaveLoadSystem_OnSave;
        }
    }

    protected override void OnDestroy()
    {
        if (_isDuplicate)
        {
            return;
        }

        SaveUIType();
        Slot.Release(this);
    }

    private void RemoveDuplicateCharacters()
    {
        var seen = new HashSet<VelkorNPC>();
        // Add returns false for a character already seen, so the earliest entry survives with its
        // colour: A, B, A becomes A, B.
        characters.RemoveAll(entry => entry.characterGameObject is { } npc && !seen.Add(npc));
    }

    private void ValidateUIPrefabs()
    {
        // The exception is caught right here, so a missing template is logged and creation goes
        // on; InitializeUI then leaves out that style alone.
        try
        {
            if (chatBoxPrefab is null || subtitlePrefab is null || questionAnswerPrefab is null)
            {
                throw new InvalidOperationException("All chat view templates must be assigned.");
            }
        }
        catch (InvalidOperationException e)
        {
            World.Log.Error("An error occurred while validating the chat view templates: " + e.Message);
        }
    }

    private void InitializeUI(SceneObject? uiPrefab, UIType uiType)
    {
        try
        {
            if (uiPrefab is null)
            {
                throw new InvalidOperationException($"No template is assigned for {uiType}.");
            }

            var view = uiPrefab.GetComponent<IChatUI>();
            if (view is null)
            {
                World.Log.Error($"The template given for {uiType} has no component implementing IChatUI.");
                return;
            }

            view.Initialize(uiPrefab);
            // Registered last, so a view whose Initialize throws stays out while the other styles
            // still get their turn.
            _uiAppearances[uiType] = view;
        }
        catch (Exception e)
        {
            World.Log.Error("An error occurred while initializing the UI: " + e.Message);
        }
    }

    private void UISaveLoadSystem_OnLoad()
    {
        if (UISaveLoadSystem.Instance is not { } store)
        {
            return;
        }

        SetUIType(store.UIType);
        // SetUIType keeps the earlier view when the stored style is not registered; without this
        // test that earlier view would be activated in its place.
        if (_uiAppearances.ContainsKey(store.UIType))
        {
            _currentUIImplementation?.ActivateUI();
        }
    }

    private void UISaveLoadSystem_OnSave() => SaveUIType();

    private void SaveUIType()
    {
        if (UISaveLoadSystem.Instance is not { } store)
        {
            return;
        }

        // Finds the style by comparing view references. With the view under Subtitle current, the
        // first two entries are passed over and Subtitle is stored; with no current view nothing
        // matches and the store keeps its value.
        foreach (var (uiType, view) in _uiAppearances)
        {
            if (ReferenceEquals(view, _currentUIImplementation))
            {
                store.UIType = uiType;
                return;
            }
        }
    }
}
