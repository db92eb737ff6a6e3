using System.Text.Json.Nodes;

namespace Framework.PlayerData;

/// <summary>One section of the save document. Every holder writes its members at the top level of the one
/// document, under keys no other holder uses.</summary>
public interface IPlayerDataHolder
{
    /// <summary>Raised after a change that is to be saved; the player store saves the whole document.</summary>
    event Action? ValueChanged;

    /// <summary>Adds this holder's members to <paramref name="document"/>.</summary>
    void SerializeInto(JsonObject document);

    /// <summary>Sets this holder's state from the whole stored document; raises nothing.</summary>
    void ApplyData(JsonNode? document);
}
