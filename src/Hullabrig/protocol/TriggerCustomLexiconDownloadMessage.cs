using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>Online, a custom lexicon is fetched from the club by id instead of travelling in pieces.</summary>
public class TriggerCustomLexiconDownloadMessage : MessageBase
{
    public string lexiconId = "";

    public override void Serialize(NetworkWriter writer)
    {
        writer.Write(lexiconId);
    }

    public override void Deserialize(NetworkReader reader)
    {
        lexiconId = reader.ReadString();
    }
}
