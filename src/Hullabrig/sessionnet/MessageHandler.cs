namespace Hullabrig.SessionNet;

/// <summary>Handles one arrived message; registered per message id on the server or the client side.</summary>
public delegate void MessageHandler(ReceivedMessage netMsg);
