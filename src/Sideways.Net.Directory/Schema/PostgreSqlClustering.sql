-- The directory's membership store on PostgreSQL: the tables and named queries Orleans' ADO.NET clustering
-- provider asks for. The provider reads each query's text from OrleansQuery by key, binds its own parameters by name
-- (@DeploymentId, @Address, ...) and reads the results by column name.
-- Applying this file again is harmless: it creates what is missing and rewrites the queries and functions.
-- Apply with `Sideways.Server --cluster adonet --init-schema` (connection in SIDEWAYS_CLUSTER_CONNECTION) or psql -f.

CREATE TABLE IF NOT EXISTS OrleansQuery
(
    QueryKey varchar(64) NOT NULL PRIMARY KEY,
    QueryText varchar(8000) NOT NULL
);

-- One row per cluster: its membership version, which every change of the membership moves on by one.
CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable
(
    DeploymentId varchar(150) NOT NULL PRIMARY KEY,
    Timestamp timestamptz(3) NOT NULL DEFAULT now(),
    Version integer NOT NULL DEFAULT 0
);

-- One row per silo incarnation (address, port and generation).
CREATE TABLE IF NOT EXISTS OrleansMembershipTable
(
    DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId) ON DELETE CASCADE,
    Address varchar(45) NOT NULL,
    Port integer NOT NULL,
    Generation integer NOT NULL,
    SiloName varchar(150) NOT NULL,
    HostName varchar(150) NOT NULL,
    Status integer NOT NULL,
    ProxyPort integer NULL,
    SuspectTimes varchar(8000) NULL,
    StartTime timestamptz(3) NOT NULL,
    IAmAliveTime timestamptz(3) NOT NULL,
    PRIMARY KEY (DeploymentId, Address, Port, Generation)
);

-- Which version of this file the database holds; servers refuse to start on an older one.
CREATE TABLE IF NOT EXISTS SidewaysSchema
(
    Name varchar(64) NOT NULL PRIMARY KEY,
    Version integer NOT NULL
);

-- A new silo's row, only while the cluster's version is still the one the silo read: the version row is locked
-- first, so two silos joining at once cannot both pass the check.
CREATE OR REPLACE FUNCTION sideways_insert_membership(
    deployment text, silo_address text, silo_port integer, silo_generation integer, silo_name text, host_name text,
    silo_status integer, proxy_port integer, start_time timestamptz, alive_time timestamptz, expected_version integer)
RETURNS boolean LANGUAGE plpgsql AS $$
DECLARE
    current_version integer;
BEGIN
    SELECT Version INTO current_version FROM OrleansMembershipVersionTable WHERE DeploymentId = deployment FOR UPDATE;
    IF current_version IS DISTINCT FROM expected_version THEN
        RETURN false;
    END IF;
    INSERT INTO OrleansMembershipTable (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime)
    VALUES (deployment, silo_address, silo_port, silo_generation, silo_name, host_name, silo_status, proxy_port, start_time, alive_time)
    ON CONFLICT DO NOTHING;
    IF NOT FOUND THEN
        RETURN false;
    END IF;
    UPDATE OrleansMembershipVersionTable SET Version = expected_version + 1, Timestamp = now() WHERE DeploymentId = deployment;
    RETURN true;
END
$$;

-- A silo's status and suspicions, under the same rule as the insert.
CREATE OR REPLACE FUNCTION sideways_update_membership(
    deployment text, silo_address text, silo_port integer, silo_generation integer, silo_status integer,
    suspect_times text, alive_time timestamptz, expected_version integer)
RETURNS boolean LANGUAGE plpgsql AS $$
DECLARE
    current_version integer;
BEGIN
    SELECT Version INTO current_version FROM OrleansMembershipVersionTable WHERE DeploymentId = deployment FOR UPDATE;
    IF current_version IS DISTINCT FROM expected_version THEN
        RETURN false;
    END IF;
    UPDATE OrleansMembershipTable SET Status = silo_status, SuspectTimes = suspect_times, IAmAliveTime = alive_time
    WHERE DeploymentId = deployment AND Address = silo_address AND Port = silo_port AND Generation = silo_generation;
    IF NOT FOUND THEN
        RETURN false;
    END IF;
    UPDATE OrleansMembershipVersionTable SET Version = expected_version + 1, Timestamp = now() WHERE DeploymentId = deployment;
    RETURN true;
END
$$;

INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES
('InsertMembershipVersionKey',
 'WITH added AS (INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId) ON CONFLICT DO NOTHING RETURNING 1)
  SELECT count(*) > 0 FROM added'),
('InsertMembershipKey',
 'SELECT sideways_insert_membership(@DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort,
  @StartTime, @IAmAliveTime, @Version)'),
('UpdateMembershipKey',
 'SELECT sideways_update_membership(@DeploymentId, @Address, @Port, @Generation, @Status, @SuspectTimes, @IAmAliveTime, @Version)'),
('UpdateIAmAlivetimeKey',
 'UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime
  WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation'),
-- The version row always comes back, with the silo''s row beside it when there is one (no StartTime means none).
('MembershipReadRowKey',
 'SELECT v.Version, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort, m.SuspectTimes, m.StartTime, m.IAmAliveTime
  FROM OrleansMembershipVersionTable v
  LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
      AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
  WHERE v.DeploymentId = @DeploymentId'),
('MembershipReadAllKey',
 'SELECT v.Version, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort, m.SuspectTimes, m.StartTime, m.IAmAliveTime
  FROM OrleansMembershipVersionTable v
  LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
  WHERE v.DeploymentId = @DeploymentId'),
-- Gateways of active silos, for the clients (game servers).
('GatewaysQueryKey',
 'SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
  WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0'),
('DeleteMembershipTableEntriesKey',
 'DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId'),
-- Dead silos (status 6) not heard from since the given time.
('CleanupDefunctSiloEntriesKey',
 'DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId AND IAmAliveTime < @IAmAliveTime AND Status = 6'),
('CleanupDefunctSiloEntryKey',
 'DELETE FROM OrleansMembershipTable
  WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation AND Status = 6')
ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText;

INSERT INTO SidewaysSchema (Name, Version) VALUES ('clustering', 1)
ON CONFLICT (Name) DO UPDATE SET Version = EXCLUDED.Version;
