namespace Hullabrig.Protocol;

/// <summary>One piece of a fail-cam photo; the host passes it on to everybody.</summary>
public class SendFailCamPhotoChunkMessage : DataChunkMessage { }
