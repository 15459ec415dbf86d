namespace Hullabrig.Protocol;

/// <summary>One piece of a custom lexicon. The receivers do not use the slot, so the host's catch-up sends it as none.</summary>
public class SendLexiconChunkMessage : DataChunkMessage { }
