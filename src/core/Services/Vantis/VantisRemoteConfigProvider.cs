/*
 * Turns one experiment's assignment into a typed configuration that callers await through a single
 * shared task. GetConfigAsync hands out that task and, while it is unfinished, starts
 * UpdateConfig, which sends one request at a time and passes the answer through ParseVantisResult
 * to the subclass's ParseVariables. _updateTaskLock guards _updateTask, the mark of a request in
 * flight, and the completion source is settled once for good. After an InternalError answer
 * nothing retries by itself; the next GetConfigAsync call does.
 */
using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;

namespace Corvane.Cdk.Services.Vantis;

/// <summary>
/// One experiment's variables as a remote configuration: asked once, shared by concurrent callers, kept once
/// known. An update that fails with <see cref="VantisServiceError.InternalError"/> (not logged in yet) leaves the
/// configuration pending for the next ask; any other failure settles it as null.
/// </summary>
public abstract class VantisRemoteConfigProviderBase<T>
    where T : class
{
    /// <summary>
    /// Null when either constructor check fails, so a non-null service implies a non-empty
    /// ExperimentName. With null, UpdateConfig returns without a request and the shared task stays
    /// unfinished.
    /// </summary>
    private readonly VantisServiceBase? _vantisService;
    private readonly object _updateTaskLock = new();
    /// <summary>
    /// Continuations run asynchronously, so a caller's code after its await does not run inside
    /// TrySetResult, ahead of the finally block that clears _updateTask.
    /// </summary>
    private readonly TaskCompletionSource<T?> _configTaskCompletionSource = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task<AssignmentsResult>? _updateTask;

    protected VantisRemoteConfigProviderBase(VantisServiceBase? vantisService, string? experimentName, IDictionary<string, string>? attributes, VantisEnvironment environment)
    {
        var checks = default(MultiPreconditions);
        checks.True(!string.IsNullOrEmpty(experimentName), "experimentName");
        checks.NotNull(vantisService, "vantisService");
        if (checks.IsSuccessful)
        {
            ExperimentName = experimentName;
            _vantisService = vantisService;
        }

        Attributes = attributes;
        Environment = environment;
    }

    public string? ExperimentName { get; }

    /// <summary>
    /// Read when a request is built, like Attributes, so a change counts for the next request and
    /// not for one in flight or a configuration already settled.
    /// </summary>
    public VantisEnvironment Environment { get; set; }

    public IDictionary<string, string>? Attributes { get; set; }

    public Task<T?> GetConfigAsync()
    {
        Log<VantisRemoteConfigProviderBase<T>>.Trace("VantisRemoteConfigProvider GetConfigAsync");
        var config = _configTaskCompletionSource.Task;
        if (!config.IsCompleted)
        {
            _ = UpdateConfig();
        }

        return config;
    }

    protected abstract T ParseVariables(IReadOnlyDictionary<string, string> variables);

    private async Task UpdateConfig()
    {
        Task<AssignmentsResult> update;
        lock (_updateTaskLock)
        {
            // A second ask during a request leaves here and is served by the same completion
            // source.
            if (_updateTask is not null || _vantisService is null)
            {
                return;
            }

            _updateTask = _vantisService.Assignments([ExperimentName], Attributes, null, Environment, false, null);
            update = _updateTask;
        }

        try
        {
            var result = await update.ConfigureAwait(false);
            // Returning leaves the completion source open while the finally block clears
            // _updateTask, so callers already waiting get their value when a later ask settles it.
            if (!result.PeekSuccessful() && result.ErrorValue == VantisServiceError.InternalError)
            {
                Log<VantisRemoteConfigProviderBase<T>>.Debug("VantisRemoteConfigProvider UpdateConfig error VantisServiceError.InternalError");
                return;
            }

            // TrySetResult rather than SetResult: an ask that saw the task unfinished can start a
            // second request just after the first one settles, and its late result is then
            // ignored.
            _configTaskCompletionSource.TrySetResult(ParseVantisResult(result));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log<VantisRemoteConfigProviderBase<T>>.Error("VantisRemoteConfigProvider UpdateConfig exception " + e.Message);
            // Exceptions from ParseVantisResult and ParseVariables end here too, so waiting
            // callers receive null instead of a failed task.
            _configTaskCompletionSource.TrySetResult(null);
        }
        finally
        {
            lock (_updateTaskLock)
            {
                _updateTask = null;
            }
        }
    }

    /// <exception cref="InvalidOperationException">The answer holds no successful assignment with variables.</exception>
    private T ParseVantisResult(AssignmentsResult? result)
    {
        if (result is null)
        {
            throw new InvalidOperationException("ParseVantisResponse received null result");
        }

        if (!result.IsSuccessful)
        {
            throw new InvalidOperationException("ParseVantisResponse " + result.ErrorInfo);
        }

        if (result.Assignments is null || ExperimentName is null || !result.Assignments.TryGetValue(ExperimentName, out var assignment))
        {
            throw new InvalidOperationException("ParseVantisResponse missing experiment");
        }

        if (assignment is null || !assignment.IsSuccessful)
        {
            throw new InvalidOperationException("ParseVantisResponse assignmentResult is null or assignmentResult is not successful");
        }

        if (assignment.Variables is null)
        {
            throw new InvalidOperationException("ParseVantisResponse no values returned");
        }

        Log<VantisRemoteConfigProviderBase<T>>.Trace("VantisRemoteConfigProvider.ParseVantisResponse result returned");
        return ParseVariables(assignment.Variables);
    }
}

/// <summary>The experiment's variables as they are.</summary>
public sealed class VantisRemoteConfigProvider(VantisServiceBase? service, string? experimentName, IDictionary<string, string>? attributes, VantisEnvironment environment)
    : VantisRemoteConfigProviderBase<IReadOnlyDictionary<string, string>>(service, experimentName, attributes, environment)
{
    protected override IReadOnlyDictionary<string, string> ParseVariables(IReadOnlyDictionary<string, string> variables) => variables;
}
