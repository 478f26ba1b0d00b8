namespace Velmora;

/// <summary>The local user's role changed: true when it is now broadcaster, false for any other role.</summary>
public delegate void OnRoleVoiceStateChange(bool isMicro);
