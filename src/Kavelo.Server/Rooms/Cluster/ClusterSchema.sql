-- The tables and named queries Orleans' ADO.NET clustering reads on PostgreSQL: who is in the cluster, at
-- which version. Orleans finds its queries by key in "OrleansQuery" and runs them with @-named parameters.
CREATE TABLE OrleansQuery
(
    QueryKey varchar(64) NOT NULL PRIMARY KEY,
    QueryText varchar(8000) NOT NULL
);

CREATE TABLE kavelo_silo_version
(
    deployment_id varchar(150) NOT NULL PRIMARY KEY,
    changed_at timestamp(3) NOT NULL DEFAULT (now() at time zone 'utc'),
    version integer NOT NULL DEFAULT 0
);

CREATE TABLE kavelo_silo
(
    deployment_id varchar(150) NOT NULL REFERENCES kavelo_silo_version (deployment_id),
    address varchar(45) NOT NULL,
    port integer NOT NULL,
    generation integer NOT NULL,
    silo_name varchar(150) NOT NULL,
    host_name varchar(150) NOT NULL,
    status integer NOT NULL,
    proxy_port integer NULL,
    suspect_times varchar(8000) NULL,
    start_time timestamp(3) NOT NULL,
    i_am_alive_time timestamp(3) NOT NULL,
    PRIMARY KEY (deployment_id, address, port, generation)
);

-- Each change of a row moves the version on, and only from the version the writer read: a writer that read an
-- older table changes nothing and reads again.
INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES
('InsertMembershipVersionKey', '
    WITH added AS (
        INSERT INTO kavelo_silo_version (deployment_id) VALUES (@DeploymentId)
        ON CONFLICT (deployment_id) DO NOTHING RETURNING 1)
    SELECT count(*)::integer FROM added;'),
('InsertMembershipKey', '
    WITH moved AS (
        UPDATE kavelo_silo_version SET version = version + 1, changed_at = now() at time zone ''utc''
        WHERE deployment_id = @DeploymentId AND version = @Version
          AND NOT EXISTS (SELECT 1 FROM kavelo_silo s WHERE s.deployment_id = @DeploymentId
              AND s.address = @Address AND s.port = @Port AND s.generation = @Generation)
        RETURNING 1),
    added AS (
        INSERT INTO kavelo_silo (deployment_id, address, port, generation, silo_name, host_name, status, proxy_port, start_time, i_am_alive_time)
        SELECT @DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime
        FROM moved
        ON CONFLICT DO NOTHING RETURNING 1)
    SELECT count(*)::integer FROM added;'),
('UpdateMembershipKey', '
    WITH moved AS (
        UPDATE kavelo_silo_version SET version = version + 1, changed_at = now() at time zone ''utc''
        WHERE deployment_id = @DeploymentId AND version = @Version
        RETURNING 1),
    changed AS (
        UPDATE kavelo_silo SET status = @Status, suspect_times = @SuspectTimes, i_am_alive_time = @IAmAliveTime
        WHERE deployment_id = @DeploymentId AND address = @Address AND port = @Port AND generation = @Generation
          AND EXISTS (SELECT 1 FROM moved)
        RETURNING 1)
    SELECT count(*)::integer FROM changed;'),
('UpdateIAmAlivetimeKey', '
    UPDATE kavelo_silo SET i_am_alive_time = @IAmAliveTime
    WHERE deployment_id = @DeploymentId AND address = @Address AND port = @Port AND generation = @Generation;'),
('MembershipReadRowKey', '
    SELECT v.deployment_id AS DeploymentId, s.address AS Address, s.port AS Port, s.generation AS Generation,
           s.silo_name AS SiloName, s.host_name AS HostName, s.status AS Status, s.proxy_port AS ProxyPort,
           s.suspect_times AS SuspectTimes, s.start_time AS StartTime, s.i_am_alive_time AS IAmAliveTime, v.version AS Version
    FROM kavelo_silo_version v
    LEFT JOIN kavelo_silo s ON s.deployment_id = v.deployment_id
        AND s.address = @Address AND s.port = @Port AND s.generation = @Generation
    WHERE v.deployment_id = @DeploymentId;'),
('MembershipReadAllKey', '
    SELECT v.deployment_id AS DeploymentId, s.address AS Address, s.port AS Port, s.generation AS Generation,
           s.silo_name AS SiloName, s.host_name AS HostName, s.status AS Status, s.proxy_port AS ProxyPort,
           s.suspect_times AS SuspectTimes, s.start_time AS StartTime, s.i_am_alive_time AS IAmAliveTime, v.version AS Version
    FROM kavelo_silo_version v
    LEFT JOIN kavelo_silo s ON s.deployment_id = v.deployment_id
    WHERE v.deployment_id = @DeploymentId;'),
('DeleteMembershipTableEntriesKey', '
    DELETE FROM kavelo_silo WHERE deployment_id = @DeploymentId;
    DELETE FROM kavelo_silo_version WHERE deployment_id = @DeploymentId;'),
('GatewaysQueryKey', '
    SELECT address AS Address, proxy_port AS ProxyPort, generation AS Generation
    FROM kavelo_silo
    WHERE deployment_id = @DeploymentId AND status = @Status AND proxy_port > 0;'),
-- Dead silos (status 6) are swept out: all at once before a time, or one row at a time.
('CleanupDefunctSiloEntriesKey', '
    DELETE FROM kavelo_silo
    WHERE deployment_id = @DeploymentId AND i_am_alive_time < @IAmAliveTime AND status = 6;'),
('CleanupDefunctSiloEntryKey', '
    DELETE FROM kavelo_silo
    WHERE deployment_id = @DeploymentId AND address = @Address AND port = @Port AND generation = @Generation AND status = 6;');
