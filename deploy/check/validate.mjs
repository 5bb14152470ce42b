// Checks every manifest in deploy/ against the Kubernetes API schemas (kubernetes-models validates each object
// against the published OpenAPI schema of its apiVersion and kind). Run: npm ci && node validate.mjs
import { readdirSync, readFileSync } from "node:fs";
import { join, dirname } from "node:path";
import { fileURLToPath } from "node:url";
import yaml from "js-yaml";

const deploy = join(dirname(fileURLToPath(import.meta.url)), "..");
let failures = 0;
let checked = 0;
for (const file of readdirSync(deploy).filter(f => f.endsWith(".yaml")).sort()) {
  const documents = yaml.loadAll(readFileSync(join(deploy, file), "utf8")).filter(d => d);
  for (const document of documents) {
    // kustomization.yaml is kubectl's list of the files, not an object of the API.
    if (document.kind === "Kustomization") continue;
    const where = `${file}: ${document.kind}/${document.metadata?.name}`;
    const [group, version] = document.apiVersion.includes("/") ? document.apiVersion.split("/") : ["", document.apiVersion];
    const path = group ? `kubernetes-models/${group}/${version}/${document.kind}` : `kubernetes-models/${version}/${document.kind}`;
    let Model;
    try {
      Model = (await import(path))[document.kind];
    } catch {
      console.error(`${where}: no schema for ${document.apiVersion} ${document.kind}`);
      failures++;
      continue;
    }
    try {
      new Model(document).validate();
      checked++;
    } catch (e) {
      console.error(`${where}: ${e.message}`);
      failures++;
    }
  }
}
console.log(`${checked} manifests valid, ${failures} invalid`);
process.exit(failures > 0 ? 1 : 0);
