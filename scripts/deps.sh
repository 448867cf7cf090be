#!/usr/bin/env bash
# Installs the Debian packages the program ("deps.sh run") or the program and its tests ("deps.sh", the default) need,
# when they are missing. Runs as root (or through sudo when available); does nothing when everything is there.
set -euo pipefail
purpose=${1:-test}

packages=(
  xvfb xauth                        # a virtual display for the window without a screen
  libgl1-mesa-dri libglx-mesa0      # software OpenGL for the window under Xvfb
  fontconfig fonts-wqy-microhei     # a CJK font: Chinese text in the window
  libxi6                            # the pointer's raw events: presses and wheel notches between two frames
  nginx                             # content server for the local development server and tests
)
if [ "$purpose" = test ]; then
  packages+=(
    vorbis-tools                    # oggenc: audio test fixtures
    xdotool                         # mouse and keys for the window tests under the virtual display
    vsftpd                          # FTP server for the FTP client's tests
  )
fi

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

# The FTP tests log in to vsftpd as this local account (root may not log in to FTP). It has no shell and an empty
# home that it cannot write; its random password lives in a file only root can read, and a PAM service of its own
# checks it.
ftp_user=gameclient-ftp
ftp_home=/var/lib/gameclient-ftp
ftp_secret=/etc/gameclient/ftp-test-password
ftp_pam=/etc/pam.d/gameclient-ftp
# nodelay: a wrong password in a test is answered at once, not after the usual pause.
ftp_pam_text=$'auth required pam_unix.so nodelay\naccount required pam_unix.so\nsession required pam_permit.so'
ftp_ready() {
  [ "$purpose" = test ] || return 0
  id "$ftp_user" >/dev/null 2>&1 && [ -d "$ftp_home" ] && [ -s "$ftp_secret" ] &&
    [ "$(cat "$ftp_pam" 2>/dev/null)" = "$ftp_pam_text" ]
}

[ ${#missing[@]} -eq 0 ] && ftp_ready && exit 0

if [ "$(id -u)" -eq 0 ]; then sudo=""; elif command -v sudo >/dev/null; then sudo="sudo"; else
  if [ ${#missing[@]} -gt 0 ]; then
    echo "deps: missing packages ${missing[*]} and no root rights to install them" >&2; exit 1
  fi
  # Without root the vsftpd tests skip anyway: vsftpd must start as root.
  exit 0
fi
# A server package starts a system instance on install (nginx on port 80, vsftpd on 21); the tests and the development
# server run their own on free ports. Only an instance this install started is stopped: one that ran before is left.
server_running() {
  if command -v service >/dev/null 2>&1; then $sudo service "$1" status >/dev/null 2>&1
  elif command -v systemctl >/dev/null 2>&1; then $sudo systemctl is-active --quiet "$1"
  else return 1; fi
}
server_stop() {
  if command -v service >/dev/null 2>&1; then $sudo service "$1" stop >/dev/null 2>&1 || true
  elif command -v systemctl >/dev/null 2>&1; then $sudo systemctl stop "$1" >/dev/null 2>&1 || true; fi
}
if [ ${#missing[@]} -gt 0 ]; then
  new_servers=()
  for p in "${missing[@]}"; do
    case "$p" in nginx | vsftpd) server_running "$p" || new_servers+=("$p") ;; esac
  done
  echo "deps: installing ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq
  $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  for p in "${new_servers[@]}"; do
    if server_running "$p"; then server_stop "$p"; fi
  done
fi

if ! ftp_ready; then
  echo "deps: preparing the FTP test account $ftp_user"
  created=no
  if ! id "$ftp_user" >/dev/null 2>&1; then
    $sudo useradd --system --no-create-home --home-dir "$ftp_home" --shell /usr/sbin/nologin "$ftp_user"
    created=yes
  fi
  $sudo install -d -m 755 "$ftp_home"
  [ "$(getent passwd "$ftp_user" | cut -d: -f6)" = "$ftp_home" ] || $sudo usermod --home "$ftp_home" "$ftp_user"
  if [ "$created" = yes ] || ! $sudo test -s "$ftp_secret"; then
    $sudo install -d -m 700 "$(dirname "$ftp_secret")"
    password=$(head -c 18 /dev/urandom | base64 | tr -d '+/=')
    printf '%s:%s\n' "$ftp_user" "$password" | $sudo chpasswd
    (umask 077; printf '%s' "$password" | $sudo tee "$ftp_secret" >/dev/null)
  fi
  printf '%s\n' "$ftp_pam_text" | $sudo tee "$ftp_pam" >/dev/null
fi
