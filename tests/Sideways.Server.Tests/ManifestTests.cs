/*
 * Reads the YAML that deploy/kustomization.yaml lists, plus the secret example, and checks that
 * the objects' references to each other hold, without a cluster. Load turns the files into one
 * ordered list; the path helpers below it read single values and turn a missing path into an empty
 * result, so a gap fails a comparison instead of throwing. The first test walks that list,
 * collects its findings as text and asserts once at the end, so one run reports them together. The
 * second ties the Dockerfile to the project on disk and to the user id in the workloads.
 */
using System.Text.RegularExpressions;
using YamlDotNet.RepresentationModel;

namespace Sideways.Server.Tests;

/// <summary>
/// What the manifests in deploy/ name must exist: services, ports, secrets and namespaces, in the order they are
/// applied. Their shape against the Kubernetes schemas is checked by deploy/check (CI runs it).
/// </summary>
public class ManifestTests
{
    /// <summary>
    /// Resolved once, when the type's static state is set up; without a repository root, reading
    /// any deploy file fails with a type initialisation error around the message below.
    /// </summary>
    private static readonly string Deploy = Path.Combine(RepositoryRoot(), "deploy");

    /// <summary>
    /// Kind, Name and Namespace are empty when the YAML leaves them out; Node keeps the whole
    /// object for deeper lookups.
    /// </summary>
    private sealed record Manifest(string File, string Kind, string Name, string Namespace, YamlMappingNode Node);

    /// <summary>
    /// Climbs from the test binaries until a folder holds Sideways.slnx. Parent is null at the
    /// drive's root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Sideways.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("no repository root above the test binaries");
    }

    /// <summary>Every object, in the order kustomization.yaml applies the files; the secret example last.</summary>
    private static List<Manifest> Load()
    {
        // Single insists on exactly one mapping document in kustomization.yaml. The order matters
        // to the caller, which accepts an object only after its namespace has been seen.
        var order = Scalars(Documents("kustomization.yaml").Single(), "resources").Append("secrets.example.yaml");
        return order.SelectMany(file => Documents(file).Select(d => new Manifest(file, Text(d, "kind"), Text(d, "metadata", "name"),
            Text(d, "metadata", "namespace"), d))).ToList();
    }

    private static IEnumerable<YamlMappingNode> Documents(string file)
    {
        var stream = new YamlStream();
        using var reader = new StreamReader(Path.Combine(Deploy, file));
        stream.Load(reader);
        // The stream is already parsed into memory here, so this lazy query may run after the
        // reader is closed. A file can hold several documents; one whose root is not a mapping,
        // such as an empty one, is dropped.
        return stream.Documents.Select(d => d.RootNode).OfType<YamlMappingNode>();
    }

    /// <summary>
    /// Follows the keys one mapping at a time and gives null as soon as a key is absent or a step
    /// is not a mapping. Sequences cannot be crossed this way; use Items and then start again from
    /// each entry.
    /// </summary>
    private static YamlNode? At(YamlNode node, params string[] path)
    {
        foreach (var key in path)
        {
            // Scalar nodes compare by content, so a newly made key node finds the parsed one.
            if (node is not YamlMappingNode map || !map.Children.TryGetValue(new YamlScalarNode(key), out var next)) return null;
            node = next;
        }
        return node;
    }

    /// <summary>
    /// Values come back as text, so true and "true" read the same in the comparisons below.
    /// </summary>
    private static string Text(YamlNode node, params string[] path) => (At(node, path) as YamlScalarNode)?.Value ?? "";
    private static IEnumerable<YamlNode> Items(YamlNode node, params string[] path) => (At(node, path) as YamlSequenceNode)?.Children ?? [];
    private static IEnumerable<string> Scalars(YamlNode node, params string[] path) => Items(node, path).OfType<YamlScalarNode>().Select(s => s.Value ?? "");

    /// <summary>
    /// A missing path gives an empty dictionary, which Selects treats as matching nothing.
    /// </summary>
    private static Dictionary<string, string> Labels(YamlNode node, params string[] path) =>
        (At(node, path) as YamlMappingNode)?.Children.ToDictionary(kv => ((YamlScalarNode)kv.Key).Value!, kv => ((YamlScalarNode)kv.Value).Value ?? "") ?? new();

    private static IEnumerable<Manifest> Workloads(List<Manifest> all) => all.Where(m => m.Kind is "Deployment" or "StatefulSet");

    private static IEnumerable<YamlNode> Containers(Manifest workload) => Items(workload.Node, "spec", "template", "spec", "containers");

    /// <summary>The labels of each pod a workload makes (a StatefulSet's pods also carry their own name).</summary>
    private static IEnumerable<Dictionary<string, string>> PodLabels(Manifest workload)
    {
        // A Deployment's pods all share the template's labels, so one set stands for them. A
        // StatefulSet gets one set per replica: name "game" with replicas 2 gives game-0 and
        // game-1. Its replicas must be written out, because parsing an empty text throws.
        var labels = Labels(workload.Node, "spec", "template", "metadata", "labels");
        if (workload.Kind != "StatefulSet") return [labels];
        var replicas = int.Parse(Text(workload.Node, "spec", "replicas"), System.Globalization.CultureInfo.InvariantCulture);
        return Enumerable.Range(0, replicas).Select(i => new Dictionary<string, string>(labels) { ["statefulset.kubernetes.io/pod-name"] = $"{workload.Name}-{i}" });
    }

    /// <summary>
    /// Each pair in the selector must be among the labels with the same value; extra labels do no
    /// harm. So app=a selects a pod labelled app=a, tier=b, but not the reverse. An empty selector
    /// counts as selecting nothing here.
    /// </summary>
    private static bool Selects(Dictionary<string, string> selector, Dictionary<string, string> labels) =>
        selector.Count > 0 && selector.All(kv => labels.TryGetValue(kv.Key, out var v) && v == kv.Value);

    /// <summary>
    /// Holds both the name and the number of each port, because probes, services and policies may
    /// refer to a port by either.
    /// </summary>
    private static HashSet<string> PortNames(Manifest workload) =>
        Containers(workload).SelectMany(c => Items(c, "ports")).SelectMany(p => new[] { Text(p, "name"), Text(p, "containerPort") }).Where(s => s.Length > 0).ToHashSet();

    [Fact]
    public void Every_name_the_manifests_use_exists_and_namespaces_come_first()
    {
        var all = Load();
        var problems = new List<string>();
        var defined = new HashSet<string>();
        foreach (var m in all)
        {
            // The set grows as the list is walked, so a namespace defined further down does not
            // count yet. Every object other than a Namespace must state its namespace explicitly.
            if (m.Kind == "Namespace") defined.Add(m.Name);
            else if (m.Namespace.Length == 0 || !defined.Contains(m.Namespace))
                problems.Add($"{m.File}: {m.Kind} {m.Name} in namespace '{m.Namespace}' before that namespace is created");
        }

        var services = all.Where(m => m.Kind == "Service").ToList();
        foreach (var workload in Workloads(all))
        {
            var ports = PortNames(workload);
            if (workload.Kind == "StatefulSet" && !services.Any(s => s.Name == Text(workload.Node, "spec", "serviceName") && s.Namespace == workload.Namespace))
                problems.Add($"{workload.File}: StatefulSet {workload.Name} names service '{Text(workload.Node, "spec", "serviceName")}', which does not exist");
            // Kubernetes refuses a workload whose selector does not match its own template labels.
            if (!Selects(Labels(workload.Node, "spec", "selector", "matchLabels"), Labels(workload.Node, "spec", "template", "metadata", "labels")))
                problems.Add($"{workload.File}: {workload.Name}'s selector does not select its own pods");
            foreach (var container in Containers(workload))
            {
                // The pattern skips a probe that is absent or does not use httpGet, so only HTTP
                // probes are compared with the ports.
                foreach (var probe in new[] { "livenessProbe", "readinessProbe", "startupProbe" })
                    if (At(container, probe, "httpGet", "port") is YamlScalarNode { Value: { } port } && !ports.Contains(port))
                        problems.Add($"{workload.File}: {workload.Name}'s {probe} uses port '{port}', which the container does not have");
                foreach (var env in Items(container, "env"))
                {
                    foreach (var (reference, kind) in new[] { ("secretKeyRef", "Secret"), ("configMapKeyRef", "ConfigMap") })
                    {
                        if (At(env, "valueFrom", reference) is not { } refNode) continue;
                        var source = all.FirstOrDefault(m => m.Kind == kind && m.Name == Text(refNode, "name") && m.Namespace == workload.Namespace);
                        var key = Text(refNode, "key");
                        // Secret keys are looked up under stringData, the plain text form, and
                        // ConfigMap keys under data. A Secret must therefore list its keys in
                        // stringData to pass.
                        if (source is null || At(source.Node, kind == "Secret" ? "stringData" : "data", key) is null)
                            problems.Add($"{workload.File}: {workload.Name} reads {kind} {Text(refNode, "name")} key '{key}', which does not exist");
                    }
                }
                // $(NAME) in the arguments is expanded from the container's own environment only.
                var envNames = Items(container, "env").Select(e => Text(e, "name")).ToHashSet();
                // Joining the arguments lets one pattern scan them all: --address=$(POD_IP) yields
                // POD_IP. Kubernetes leaves an unresolved reference in place as literal text, so
                // the server would receive the $(...) itself.
                foreach (Match use in Regex.Matches(string.Join(' ', Scalars(container, "args")), @"\$\(([A-Z_]+)\)"))
                    if (!envNames.Contains(use.Groups[1].Value))
                        problems.Add($"{workload.File}: {workload.Name}'s arguments use $({use.Groups[1].Value}), which its environment does not set");
                // Applies to every container of every workload, so a helper container added to a
                // pod needs these three as well.
                foreach (var required in new[] { "SIDEWAYS_JOIN_KEY", "SIDEWAYS_FLEET_KEY", "SIDEWAYS_CLUSTER_CONNECTION" })
                    if (!envNames.Contains(required)) problems.Add($"{workload.File}: {workload.Name} has no {required}");
                // Both settings must be written out: a missing one reads as empty and is reported.
                if (Text(container, "securityContext", "readOnlyRootFilesystem") != "true" || Text(container, "securityContext", "allowPrivilegeEscalation") != "false")
                    problems.Add($"{workload.File}: {workload.Name} may write its root filesystem or escalate");
            }
            // Read from the pod's security context; setting it on the container alone does not
            // satisfy this check.
            if (Text(workload.Node, "spec", "template", "spec", "securityContext", "runAsNonRoot") != "true")
                problems.Add($"{workload.File}: {workload.Name} may run as root");
            if (!all.Any(m => m.Kind == "PodDisruptionBudget" && Selects(Labels(m.Node, "spec", "selector", "matchLabels"), Labels(workload.Node, "spec", "template", "metadata", "labels"))))
                problems.Add($"{workload.File}: {workload.Name} has no PodDisruptionBudget");
        }

        foreach (var service in services)
        {
            var selector = Labels(service.Node, "spec", "selector");
            // Matches against the labels of single pods, so a service may pick one StatefulSet pod
            // by its name label. With replicas 2, a service for pod 1 finds its target, while one
            // for pod 2 is reported as selecting no pods.
            var targets = Workloads(all).Where(w => w.Namespace == service.Namespace && PodLabels(w).Any(l => Selects(selector, l))).ToList();
            if (targets.Count == 0) problems.Add($"{service.File}: Service {service.Name} selects no pods");
            // A port without targetPort is skipped, since Kubernetes then uses the port's own
            // number. Otherwise every selected workload must have the target.
            foreach (var port in Items(service.Node, "spec", "ports"))
                if (Text(port, "targetPort") is { Length: > 0 } target && targets.Any(w => !PortNames(w).Contains(target)))
                    problems.Add($"{service.File}: Service {service.Name} targets port '{target}', which its pods do not have");
            // Under the default policy a node may replace the client's address with its own, and
            // limits counted per address would then lump players together.
            if (Text(service.Node, "spec", "type") == "LoadBalancer" && Text(service.Node, "spec", "externalTrafficPolicy") != "Local")
                problems.Add($"{service.File}: Service {service.Name} does not keep the players' addresses (externalTrafficPolicy: Local)");
        }

        foreach (var policy in all.Where(m => m.Kind == "NetworkPolicy"))
        {
            var selected = Workloads(all).Where(w => Selects(Labels(policy.Node, "spec", "podSelector", "matchLabels"), Labels(w.Node, "spec", "template", "metadata", "labels"))).ToList();
            if (selected.Count == 0) problems.Add($"{policy.File}: NetworkPolicy {policy.Name} selects no pods");
            foreach (var port in Items(policy.Node, "spec", "ingress").SelectMany(rule => Items(rule, "ports")))
                if (selected.Any(w => !PortNames(w).Contains(Text(port, "port"))))
                    problems.Add($"{policy.File}: NetworkPolicy {policy.Name} opens port '{Text(port, "port")}', which its pods do not have");
        }
        // The directory's ports are the region's alone.
        var gatewayRule = all.Where(m => m.Kind == "NetworkPolicy").SelectMany(p => Items(p.Node, "spec", "ingress"))
            .FirstOrDefault(rule => Items(rule, "ports").Any(p => Text(p, "port") == "gateway"));
        // In Kubernetes an ingress rule without "from" admits every source, so having no such rule
        // and having one with an empty list are both reported.
        if (gatewayRule is null || !Items(gatewayRule, "from").Any()) problems.Add("network-policy.yaml: the gateway port is open to anyone");

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_image_runs_the_server_as_the_user_the_manifests_expect()
    {
        var dockerfile = File.ReadAllLines(Path.Combine(Deploy, "Dockerfile"));
        // Single requires exactly one line with the publish command, and the project path must
        // stand on that same line for the next pattern to find it.
        var publish = dockerfile.Single(l => l.Contains("dotnet publish", StringComparison.Ordinal));
        var project = Regex.Match(publish, @"publish (\S+\.csproj)").Groups[1].Value;
        Assert.True(File.Exists(Path.Combine(RepositoryRoot(), project)), $"the Dockerfile publishes {project}, which does not exist");
        // The quotes call for the dll as a separate element of the exec form: a project
        // Server.csproj needs "Server.dll" there.
        Assert.Contains(dockerfile, l => l.StartsWith("ENTRYPOINT", StringComparison.Ordinal) && l.Contains($"\"{Path.GetFileNameWithoutExtension(project)}.dll\"", StringComparison.Ordinal));
        // The user must be a number, because it is compared as text with runAsUser, and Kubernetes
        // cannot verify runAsNonRoot for an image whose user is a name.
        var user = Regex.Match(dockerfile.Single(l => l.StartsWith("USER ", StringComparison.Ordinal)), @"USER (\d+)").Groups[1].Value;
        foreach (var workload in Workloads(Load()))
            Assert.Equal(user, Text(workload.Node, "spec", "template", "spec", "securityContext", "runAsUser"));
    }
}
