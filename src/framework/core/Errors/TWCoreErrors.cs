namespace Tarnwell.Framework.Core.Errors;

/// <summary>The framework's core error codes and their registered texts.</summary>
public static class TWCoreErrors
{
    public const int GenericException = 60400001;
    public const int ServiceParametersAreNotSetInContext = 60400002;
    public const int ServiceNotInitializedOrNotFound = 60400003;
    public const int ServiceDependencyNotInitializedOrNotFound = 60400004;
    public const int SdkNotConfiguredProperlyToRun = 60400005;
    public const int SdkSubContextCannotBeValidated = 60400006;
    public const int ParametersNullOrCannotBeValidated = 60400007;
    public const int ResponseNullOrCannotBeValidated = 60400008;
    public const int ServiceSdkCommAdapterIsNotReady = 60400009;
    public const int ServiceSdkCommAdapterError = 60400010;
    public const int ServiceSdkCommAdapterRemoteError = 60400011;
    public const int HttpAdapterException = 60400012;
    public const int ServiceInternalError = 60400013;

    // The next three have no registered text: whoever raises them gives the text.
    public const int ErrorRepositoryCannotRegister = 60400014;
    public const int ServiceCircularDependencyError = 60400015;
    public const int ServiceDeclarationError = 60400016;

    public const int JsonParseError = 60400017;
    public const int RestApiUrlUndefinedError = 60400018;
    public const int RestApiInvalidPathError = 60400019;

    /// <summary>Code to text, in registration order.</summary>
    public static readonly IReadOnlyList<KeyValuePair<int, string>> ErrorMessageMap =
    [
        new(GenericException, "An error occured! Details: {0}"),
        new(ServiceParametersAreNotSetInContext, "Context parameters are not configured properly for service \"{0}\"."),
        new(ServiceNotInitializedOrNotFound, "Somebody is trying to access \"{0}\" but service key not found or service is not ready yet."),
        new(ServiceDependencyNotInitializedOrNotFound, "Service has dependency to \"{0}\" but cannot dependent service is null or not initialized."),
        new(SdkNotConfiguredProperlyToRun, "Service SDK \"{0}\" is not properly configured. Breaking the service initialization."),
        new(SdkSubContextCannotBeValidated, "Service SDK sub context cannot be validated. Details: {0}"),
        new(ParametersNullOrCannotBeValidated, "Cannot validate parameters passed. Details: {0}"),
        new(ResponseNullOrCannotBeValidated, "Cannot validate response received."),
        new(ServiceSdkCommAdapterIsNotReady, "Service communication adapter is not ready yet for service \"{0}\""),
        new(ServiceSdkCommAdapterError, "An error occured during service adapter call. (details: \"{0}\")"),
        new(ServiceSdkCommAdapterRemoteError, "An error occured during service adapter remote call. (details: \"{0}\")"),
        new(HttpAdapterException, "Error occured during http adapter remote call. (details: \"{0}\")"),
        new(ServiceInternalError, "An internal error occured in the service execution."),
        new(JsonParseError, "Error trying to parse JSON data"),
        new(RestApiUrlUndefinedError, "API url is not available for the current environment"),
        new(RestApiInvalidPathError, "API path is null or empty"),
    ];
}
