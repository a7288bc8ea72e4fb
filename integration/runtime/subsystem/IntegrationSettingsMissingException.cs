namespace Nolt.Client.Integration.Runtime.Subsystem;

/// <summary>The settings asset is not among the application's resources.</summary>
public sealed class IntegrationSettingsMissingException(string message) : Exception(message);
