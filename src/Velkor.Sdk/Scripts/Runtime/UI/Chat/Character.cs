using Velkor.Engine;

namespace Velkor.Scripts.UI.Chat;

/// <summary>One chat-list entry: a character and the colour of its name in the views.</summary>
public sealed class Character
{
    public VelkorNPC? characterGameObject;

    public string characterName = "Character";

    public Color characterTextColor = new(1f, 0f, 0f, 1f);

    public Color CharacterTextColor
    {
        get => characterTextColor;
        set => characterTextColor = value;
    }
}
