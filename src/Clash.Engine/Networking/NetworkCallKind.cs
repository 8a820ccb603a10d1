/*
 * Says where a call's handler runs; senders refuse a mismatched kind.
 */
namespace Clash.Engine.Networking;

public enum NetworkCallKind { Command, ToAllClients, ToOwner }
