using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>Free values for checking that a connection carries messages end to end.</summary>
public class TestMessage : MessageBase
{
    public int testInt;
    public string testString = "";

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedInt32(testInt);
        writer.Write(testString);
    }

    public override void Deserialize(NetworkReader reader)
    {
        testInt = reader.ReadPackedInt32();
        testString = reader.ReadString();
    }
}
