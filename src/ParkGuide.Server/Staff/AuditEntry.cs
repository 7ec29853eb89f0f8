namespace ParkGuide.Server.Staff;

/// <summary>One change made by staff: who, when (seconds since 1970 UTC), what kind, and what exactly.</summary>
public sealed record AuditEntry(long At, string Staff, string Action, string Detail);
