namespace Hullabrig.Protocol;

/// <summary>One piece of a custom character, under the slot of the character's owner.</summary>
public class SendCustomCharacterChunkMessage : DataChunkMessage { }
